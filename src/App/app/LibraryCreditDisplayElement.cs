using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>One entry of the credits list: the library's name and its licence text, continued when it is long.</summary>
public sealed class LibraryCreditDisplayElement : Component
{
    // ---- scene data ----
    internal Text? _libraryNameText;
    internal Text? _licenseDescriptionText;
    internal Text? _licenseDescriptionContinuedText;

    private LibraryCreditsPanel? _creditsPanel;
    private LibraryCredit? _currentCreditObject;

    public LibraryCredit? Credit => _currentCreditObject;
    public Text? LibraryNameText => _libraryNameText;
    public Text? LicenseDescriptionText => _licenseDescriptionText;
    public Text? LicenseDescriptionContinuedText => _licenseDescriptionContinuedText;

    public void SetLinkedCredit(LibraryCreditsPanel panel, LibraryCredit credit)
    {
        _creditsPanel = panel;
        _currentCreditObject = credit;
        Required(_libraryNameText).TextValue = credit.LibraryName;
        Required(_licenseDescriptionText).TextValue = credit.LicenseText;
        bool continued = !string.IsNullOrEmpty(credit.LicenseTextContinued);
        Required(_licenseDescriptionContinuedText).SceneObject.SetActive(continued);
        if (continued) _licenseDescriptionContinuedText.TextValue = credit.LicenseTextContinued;
    }

    public void OnSelectButtonPressed()
    {
        if (_creditsPanel != null && _currentCreditObject != null) _creditsPanel.OnCreditSelected(_currentCreditObject);
    }
}
