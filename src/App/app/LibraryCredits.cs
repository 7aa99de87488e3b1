using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>One credited library and its licence.</summary>
public sealed class LibraryCredit
{
    public string LibraryName { get; set; } = "";
    public string LicenseText { get; set; } = "";
    public string LicenseTextContinued { get; set; } = "";
}

/// <summary>The libraries this application is built with, and their licences.</summary>
public static class LibraryCredits
{
    private const string ZLIB =
        "This software is provided 'as-is', without any express or implied warranty. In no event will the authors be " +
        "held liable for any damages arising from the use of this software.\n\nPermission is granted to anyone to use " +
        "this software for any purpose, including commercial applications, and to alter it and redistribute it freely, " +
        "subject to the following restrictions:";

    private const string ZLIB_CONTINUED =
        "1. The origin of this software must not be misrepresented; you must not claim that you wrote the original " +
        "software. If you use this software in a product, an acknowledgment in the product documentation would be " +
        "appreciated but is not required.\n2. Altered source versions must be plainly marked as such, and must not be " +
        "misrepresented as being the original software.\n3. This notice may not be removed or altered from any source " +
        "distribution.";

    private const string MIT =
        "Permission is hereby granted, free of charge, to any person obtaining a copy of this software and associated " +
        "documentation files (the \"Software\"), to deal in the Software without restriction, including without " +
        "limitation the rights to use, copy, modify, merge, publish, distribute, sublicense, and/or sell copies of the " +
        "Software, and to permit persons to whom the Software is furnished to do so, subject to the following " +
        "conditions:\n\nThe above copyright notice and this permission notice shall be included in all copies or " +
        "substantial portions of the Software.";

    private const string MIT_CONTINUED =
        "THE SOFTWARE IS PROVIDED \"AS IS\", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT NOT LIMITED " +
        "TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE " +
        "AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF " +
        "CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER " +
        "DEALINGS IN THE SOFTWARE.";

    private const string UNLICENSE =
        "Released into the public domain (the Unlicense), or, at your choice, under the MIT licence: anyone is free to " +
        "copy, modify, publish, use, compile, sell, or distribute this software, either in source code form or as a " +
        "compiled binary, for any purpose, commercial or non-commercial, and by any means.";

    private const string BITSTREAM_VERA =
        "Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved. Bitstream Vera is a trademark of Bitstream, Inc. " +
        "DejaVu changes are in public domain.\n\nPermission is hereby granted, free of charge, to any person obtaining a " +
        "copy of the fonts accompanying this license (\"Fonts\") and associated documentation files (the \"Font " +
        "Software\"), to reproduce and distribute the Font Software, including without limitation the rights to use, " +
        "copy, merge, publish, distribute, and/or sell copies of the Font Software, and to permit persons to whom the " +
        "Font Software is furnished to do so, subject to the conditions of the Bitstream Vera Fonts licence.";

    public static IReadOnlyList<LibraryCredit> All { get; } = new[]
    {
        new LibraryCredit { LibraryName = "raylib and Raylib-cs (zlib licence)", LicenseText = ZLIB, LicenseTextContinued = ZLIB_CONTINUED },
        new LibraryCredit { LibraryName = "StbImageSharp", LicenseText = UNLICENSE },
        new LibraryCredit { LibraryName = "StbImageWriteSharp", LicenseText = UNLICENSE },
        new LibraryCredit { LibraryName = "DejaVu fonts", LicenseText = BITSTREAM_VERA },
        new LibraryCredit { LibraryName = ".NET runtime and ASP.NET Core (MIT licence)", LicenseText = MIT, LicenseTextContinued = MIT_CONTINUED },
    };
}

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

/// <summary>The list of credited libraries with their licence texts.</summary>
public sealed class LibraryCreditsPanel : Component
{
    // ---- scene data ----
    internal LibraryCreditDisplayElement? _displayElementTemplate;
    internal Transform? _displayElementsParent;
    internal List<LibraryCredit> _creditObjects = new();
    internal ContentSizeFitter? _contentSizeFitter;

    private readonly List<LibraryCreditDisplayElement> _instantiatedCreditDisplays = new();
    private Action? _onCloseAction;
    private DisplayManager? _displayManager;
    private bool _hasInitialised;

    public IReadOnlyList<LibraryCreditDisplayElement> CreditDisplays => _instantiatedCreditDisplays;

    protected override void Awake()
    {
        _displayManager = DisplayManager.Instance;
        if (_displayManager != null) _displayManager.DisplayChanged += OnDisplayChanged;
        Initialise();
    }

    protected override void OnDestroy()
    {
        if (_displayManager is not null) _displayManager.DisplayChanged -= OnDisplayChanged;
    }

    /// <summary>Once: the placeholders go and one entry per credit is made.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        foreach (var child in Required(_displayElementsParent).Children.ToArray()) Destroy(child.SceneObject);
        PrepareCreditsDisplay();
    }

    public void PrepareCreditsDisplay()
    {
        foreach (var credit in _creditObjects)
        {
            var element = SceneObject.Instantiate(_displayElementTemplate!, _displayElementsParent!);
            element.SceneObject.SetActive(true);
            element.SetLinkedCredit(this, credit);
            _instantiatedCreditDisplays.Add(element);
        }
    }

    public void Show(Action? onCloseAction)
    {
        Initialise();
        _onCloseAction = onCloseAction;
        SceneObject.SetActive(true);
        StartRoutine(RefreshLayout());
    }

    /// <summary>Hides the panel and runs the stored close action, which stays stored.</summary>
    public void OnCloseButtonPressed()
    {
        SceneObject.SetActive(false);
        _onCloseAction?.Invoke();
    }

    private void OnDisplayChanged(DisplayOrientation orientation)
    {
        if (SceneObject.ActiveInHierarchy) StartRoutine(RefreshLayout());
    }

    public void OnCreditSelected(LibraryCredit credit) => Log.Error("Got that " + credit.LibraryName + " was selected");

    /// <summary>Lets the scroll content measure its height again once the entries have been laid out.</summary>
    private IEnumerator RefreshLayout()
    {
        for (int i = 0; i < 4; i++) yield return new WaitForEndOfFrame();
        Required(_contentSizeFitter).VerticalFit = ContentSizeFitter.FitMode.Unconstrained;
        yield return new WaitForEndOfFrame();
        Required(_contentSizeFitter).VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
    }
}

/// <summary>Writes "Version: " and the application's version into the text on its own object.</summary>
public class VersionNumber : Component
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        if (text != null) text.TextValue = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Version: {0}", Application.Version);
    }
}

/// <summary>The same version line as <see cref="VersionNumber"/>.</summary>
public sealed class VersionNumberTextDisplay : VersionNumber { }
