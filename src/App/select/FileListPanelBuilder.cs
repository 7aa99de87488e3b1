/*
 * Builds the scene objects of the two file lists and fills the fields that their panels and rows
 * work with. Both builders go through FileListPanel, which makes the common parts and takes the
 * differences as delegates: extra sort buttons, the press handler and the contents of a row. Each
 * builder then finishes its card, deactivates it and returns the panel.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

using static SelectModelSceneBuilder;

/// <summary>The two file lists of the model-selected overlay: a model's experiences and outputs, and its linked files.</summary>
internal static class FileListPanelBuilder
{
    /// <summary>The list of a model's experiences and outputs, with search, name and date sorting and a close button.</summary>
    internal static AdditionalFileSelectionPanel BuildAdditionalFilePanel(Transform overlayRoot)
    {
        var (panel, card) = FileListPanel<AdditionalFileSelectionPanel, ModelAdditionalFile, AdditionalFileSelectionButton>(
            overlayRoot, "Additional File Selection Panel", "Select Additional File", "Additional File List", "Additional File Button",
            sortNameX: -120, sortDateX: 60, moreSortButtons: null,
            onEntryPressed: entry => entry.OnAdditionalFileSelectionButtonPressed,
            buildEntry: (entry, row) =>
            {
                entry._fileIcon = UIFactory.CreateImage("File Icon", row, new Vector2(90, 90), Color.White, new Vector2(-370, 0));
                // Keeps the icon out of pointer hit tests, leaving presses to the row image, which
                // is the button's target.
                entry._fileIcon.RaycastTarget = false;
                entry._fileNameText = UIFactory.CreateText("File Name", row, "", 34, new Vector2(620, 56), new Vector2(0, 22), TextAnchor.MiddleLeft);
                entry._fileDateText = UIFactory.CreateText("File Date", row, "", 24, new Vector2(620, 40), new Vector2(0, -30), TextAnchor.MiddleLeft);
                var cached = UIFactory.CreateImage("Cached Icon", row, new Vector2(44, 44), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 0));
                cached.RaycastTarget = false;
                // The row keeps the scene object and not the image, because linking switches the
                // whole mark on or off.
                entry._cachedIcon = cached.SceneObject;
                // LinkAdditionalFile sets this panel's state and message for each file, so the
                // template needs no text here.
                entry._blockingPanel = Blocking("Blocking Panel", row);
            });
        card.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The frame both file lists share: the card with its title and close button, the search field with its clear
    /// button, the name and date sort buttons (and any <paramref name="moreSortButtons"/> adds), the scroll list
    /// with its no-files message, and the entry template, filled in by <paramref name="buildEntry"/>. The card is
    /// left active for the caller to finish and hide.
    /// </summary>
    private static (TPanel Panel, Image Card) FileListPanel<TPanel, TEntry, TButton>(
        Transform overlayRoot, string panelName, string title, string listName, string rowName,
        float sortNameX, float sortDateX, Action<TPanel, Transform>? moreSortButtons,
        Func<TButton, Action> onEntryPressed, Action<TButton, Transform> buildEntry)
        where TPanel : SearchableListPanel<TEntry, TButton>, new()
        where TEntry : class
        where TButton : Component, new()
    {
        // Positions are offsets from the card's centre, with edges at 480 across and 650 up. The
        // title at 590 with height 80 reaches 630, and the close button at 420 with width 90
        // reaches 465, so both stay inside.
        var card = UIKit.FitToParent(UIFactory.CreateImage(panelName, overlayRoot, new Vector2(960, 1300), Card));
        // The panel component sits on the card itself, so deactivating the card deactivates the
        // panel.
        var panel = card.SceneObject.AddComponent<TPanel>();
        UIFactory.CreateText("Title", card.Transform, title, 46, new Vector2(760, 80), new Vector2(0, 590));
        var close = UIFactory.CreateButton("Close Button", card.Transform, "\u2715", new Vector2(90, 90), new Vector2(420, 590), null, 44);
        close.OnClick.AddListener(panel.OnCloseButtonPressed);

        panel._searchInputField = UIFactory.CreateInputField("Search Field", card.Transform, new Vector2(700, 80), "Search files", new Vector2(-80, 490), 32);
        // Relies on the input field having an Image on the same scene object; without one this
        // line would throw.
        panel._searchInputField.GetComponent<Image>()!.Color = UIFactory.PanelColor;
        panel._searchInputField.OnValueChanged.AddListener(panel.OnSearchInputFieldValueChanged);
        var clearSearch = UIFactory.CreateButton("Clear Search Button", card.Transform, "\u00d7", new Vector2(80, 80), new Vector2(330, 490), null, 44);
        clearSearch.OnClick.AddListener(panel.OnClearSeachButtonPressed);
        panel._clearSearchButton = clearSearch.SceneObject;
        // The sort buttons share the row at height 400 and the caller spaces them 180 apart: -120
        // and 60 for two buttons, or -200, -20 and 160 for three.
        panel._sortNameButton = Sort("Sort Name", card.Transform, "Name", new Vector2(sortNameX, 400), panel.OnSortNameButtonPressed);
        panel._sortDateButton = Sort("Sort Date", card.Transform, "Date", new Vector2(sortDateX, 400), panel.OnSortDateButtonPressed);
        // Passes the panel under its concrete type, so the callback can fill a field that the
        // shared base lacks. Null adds nothing.
        moreSortButtons?.Invoke(panel, card.Transform);

        // At -150 with height 960 the list spans 330 down to -630, which leaves the sort row above
        // it free and stays inside the card.
        var list = UIKit.List(listName, card.Transform, new Vector2(900, 960), new Vector2(0, -150), 10, new Color(0.9f, 0.91f, 0.93f, 1f));
        panel._scrollRect = list;
        panel._buttonContainer = list.Content;
        // Hangs on the list and not on its content, where the rows go, so emptying the content
        // leaves the message in place.
        var none = UIFactory.CreateText("No Files Message", list.Transform, "No files to show", 36, new Vector2(800, 100));
        none.SceneObject.SetActive(false);
        panel._noFilesMessage = none.SceneObject;

        // the entry template sits beside the list: the panel's set-up empties the list of its placeholders
        var row = UIFactory.CreateImage(rowName, card.Transform, new Vector2(876, 120), Color.White);
        // Repeats the image's height of 120; change both together.
        UIKit.PreferredHeight(row.SceneObject, 120);
        var rowButton = row.SceneObject.AddComponent<Button>();
        rowButton.TargetGraphic = row;
        var entry = row.SceneObject.AddComponent<TButton>();
        // The selector runs now and returns a handler bound to this entry, so the component has to
        // be added first.
        rowButton.OnClick.AddListener(onEntryPressed(entry));
        // Fills the entry's fields before the panel receives it as its template.
        buildEntry(entry, row.Transform);
        // An inactive template doesn't appear as a row itself.
        row.SceneObject.SetActive(false);
        panel._buttonTemplate = entry;
        return (panel, card);
    }

    /// <summary>The list of a model's linked files, with search, sorting by name, date and size, and the browser sign-in warning.</summary>
    internal static AssociatedFileSelectionPanel BuildLinkedFilePanel(Transform overlayRoot)
    {
        var (panel, card) = FileListPanel<AssociatedFileSelectionPanel, NonProcFile, AssociatedFileSelectionButton>(
            overlayRoot, "Associated File Selection Panel", "Linked Files", "Linked File List", "Associated File Button",
            sortNameX: -200, sortDateX: -20,
            moreSortButtons: (p, parent) => p._sortSizeButton = Sort("Sort Size", parent, "Size", new Vector2(160, 400), p.OnSortSizeButtonPressed),
            onEntryPressed: entry => entry.OnLinkedFileSelectionButtonPressed,
            buildEntry: (entry, row) =>
            {
                entry._fileTypeIcon = UIFactory.CreateImage("File Type Icon", row, new Vector2(90, 90), Color.White, new Vector2(-370, 0));
                entry._fileTypeIcon.RaycastTarget = false;
                entry._fileNameText = UIFactory.CreateText("File Name", row, "", 34, new Vector2(620, 56), new Vector2(0, 22), TextAnchor.MiddleLeft);
                entry._dateAndSizeText = UIFactory.CreateText("Date And Size", row, "", 24, new Vector2(620, 40), new Vector2(0, -30), TextAnchor.MiddleLeft);
                // The download icon, the saved icon and the progress ring share the spot at 390,
                // so showing one calls for hiding the others. The template starts with the
                // download icon alone.
                var download = UIFactory.CreateText("Download Icon", row, "\u2193", 44, new Vector2(60, 60), new Vector2(390, 0));
                download.RaycastTarget = false;
                entry._downloadIcon = download.SceneObject;
                var saved = UIFactory.CreateImage("Saved Icon", row, new Vector2(44, 44), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 0));
                saved.RaycastTarget = false;
                saved.SceneObject.SetActive(false);
                entry._savedIcon = saved.SceneObject;
                var progressRect = UIFactory.CreateRect("Download Progress", row, new Vector2(70, 70), new Vector2(390, 0));
                var progressFill = UIFactory.CreateImage("Fill", progressRect, new Vector2(70, 70), Accent);
                // Draws the image as a growing circle sector, from nothing at 0 to the full image
                // at 1; 0.25 gives a quarter.
                progressFill.Type = Image.ImageType.Filled;
                progressFill.Method = Image.FillMethod.Radial360;
                progressFill.FillAmount = 0f;
                progressFill.RaycastTarget = false;
                // The display sits on the rect around the fill and gets its image before the first
                // call to Hide.
                entry._progressDisplay = progressRect.SceneObject.AddComponent<CircularProgressDisplay>();
                entry._progressDisplay.ProgressFill01Image = progressFill;
                entry._progressDisplay.Hide();
            });

        // Made after the shared frame, since it needs the finished card as parent and the panel to
        // store it in. As a child of the card it disappears with it, and its own flag keeps it
        // hidden when the card is shown.
        panel._signInWarningPanel = UIKit.QuestionPanel(card.Transform, "Web Browser Sign-in Warning");
        panel._signInWarningPanel.SceneObject.SetActive(false);

        card.SceneObject.SetActive(false);
        return panel;
    }
}
