/*
 * Builds the whole model selection scene in code and wires it together. Build creates the root
 * objects inactive, fills the canvas from the title bar down to the shared panels, stores the
 * controls in the fields of SelectModelPanelManager and connects their events to its handlers. The
 * roots are activated together at the very end, once the references are in place. The template
 * methods each return one inactive cell, row or panel, and the small placement helpers turn
 * distances from an edge into anchors, so that cells can change width.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The objects of the model selection scene: its services (model loading, listing refresh, AR support check,
/// file icons), the canvas with the title bar, filter, sort and search controls, the grid of model buttons in its
/// scroll view, the model-selected overlay with its AR-mode columns, and the shared error and progress panels.
/// </summary>
internal static class SelectModelSceneBuilder
{
    private static readonly Color Bar = new(0.13f, 0.2f, 0.31f, 1f);
    internal static readonly Color Card = new(1f, 1f, 1f, 1f);
    internal static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    internal static readonly Color Accent = new(0.2f, 0.45f, 0.8f, 1f);

    public static void Build(Scene scene)
    {
        // Collects the roots in the order in which they are activated at the end: services first,
        // the scene manager last. Objects made through Root add themselves; the loading services
        // and the canvas are added by hand.
        var roots = new List<SceneObject>();
        var services = AppScenes.AddSceneServices(Root("SceneServices", roots));
        services.AddComponent<ARSupportChecker>();
        services.AddComponent<AdditionalFileHelper>().SetSceneData(Sprite.Create(AppIcons.Model()), Sprite.Create(AppIcons.Folder()));
        var linkedFiles = BuildLinkedFileManager(services);
        services.AddComponent<SelectableRefreshManager>();

        var loading = ModelLoadingObjects.Create();
        // These services are created outside Root, so they are switched off here to wait for the
        // common activation like the other roots.
        loading.Services.SetActive(false);
        roots.Add(loading.Services);

        // The sizes and positions below are in units of this 1080 by 1920 layout.
        var canvas = UIFactory.CreateCanvas("Select Model Canvas", new Vector2(1080, 1920));
        canvas.SceneObject.SetActive(false);
        roots.Add(canvas.SceneObject);
        // The bars and the grid go under the safe area. The overlay, the folder chooser and the
        // error and progress panels go directly under the canvas, so the safe area does not
        // confine them.
        var safe = UIFactory.CreateStretched("Safe Area", canvas.Transform);
        safe.SceneObject.AddComponent<SafeAreaRectResizer>();

        var managerObj = Root("Select Model Panel", roots);
        var panel = managerObj.AddComponent<SelectModelPanelManager>();

        // ---- title bar ----
        var bar = UIFactory.CreateImage("Title Bar", safe, new Vector2(1080, 140), Bar);
        Top((RectTransform)bar.Transform, 0, 140);
        // Positions in the bar count from its centre, and the bar reaches 540 to each side. The
        // title covers -390 to 170, the view button 180 to 400, the refresh button 415 to 525 and
        // the back button -525 to -415, so widening one means moving its neighbour.
        panel._titleBarText = UIFactory.CreateText("Title", bar.Transform, SelectModelPanelManager.TITLE_SELECT_DISPLAY, 44,
            new Vector2(560, 120), new Vector2(-110, 0), TextAnchor.MiddleCenter, Color.White);
        // The label is a starting value; Initialise sets it again for the view in use.
        panel._viewModeButton = UIFactory.CreateButton("View Mode Button", bar.Transform, "Experiences", new Vector2(220, 90), new Vector2(290, 0), Accent, 30);
        panel._viewModeButton.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;
        panel._offlineNotice = UIFactory.CreateText("Offline Notice", bar.Transform, "", 24, new Vector2(560, 34), new Vector2(-110, -50),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.45f, 1f));
        panel._offlineNotice.Ellipsis = true;
        panel._offlineNotice.SceneObject.SetActive(false);
        panel._viewModeButton.OnClick.AddListener(panel.OnViewModeButtonPressed);
        var refresh = UIFactory.CreateButton("Refresh Button", bar.Transform, "\u21bb", new Vector2(110, 110), new Vector2(470, 0), null, 56);
        refresh.OnClick.AddListener(panel.OnRefreshModelsButtonPressed);
        // The back button's handler captures this variable, not its value. It is still null here
        // and is assigned near the end of Build, so a press finds the scene manager created later.
        SelectModelSceneManager? sceneManager = null;
        var signInBack = UIFactory.CreateButton("Back To Sign In Button", bar.Transform, "\u2190", new Vector2(110, 110), new Vector2(-470, 0), null, 56);
        signInBack.OnClick.AddListener(() => sceneManager.IfAlive()?.OnBackToSignInButtonPressed());

        // ---- filters ----
        var filters = UIFactory.CreateImage("Filter Bar", safe, new Vector2(1080, 220), UIFactory.PanelColor);
        // Starts where the title bar ends, at 140, and ends at 360, where the project indicator
        // begins.
        Top((RectTransform)filters.Transform, 140, 220);
        // two rows: the search with the common-files switch, then the sort buttons and the listing switches
        panel._searchModelInputField = UIFactory.CreateInputField("Search Field", filters.Transform, new Vector2(760, 80), "Search models", new Vector2(-130, 55), 32);
        // The listeners are attached before the saved state is restored, which is why
        // RestoreFilterState sets the controls without notification.
        panel._searchModelInputField.OnValueChanged.AddListener(panel.OnSearchModelInputFieldValueChanged);
        panel._clearSearchButton = UIFactory.CreateButton("Clear Search Button", filters.Transform, "\u00d7", new Vector2(80, 80), new Vector2(295, 55), null, 44);
        panel._clearSearchButton.OnClick.AddListener(panel.OnClearSeachButtonPressed);
        panel._commonToggle = FilterToggle("Common Toggle", filters.Transform, "Common", 180, new Vector2(440, 55));
        panel._commonToggle.OnValueChanged.AddListener(panel.OnShowCommonFilesToggleValueChanged);
        // The two arrow sprites are made once and shared by the three sort buttons.
        var arrowUp = Sprite.Create(AppIcons.Triangle(32, true));
        var arrowDown = Sprite.Create(AppIcons.Triangle(32, false));
        // The second row is as tight as the first. The sort buttons are 150 wide and 160 apart,
        // covering -525 to -55; the toggles follow at -40 to 150, 165 to 335 and 350 to 530.
        panel._sortNameButton = Sort("Sort Name", filters.Transform, "Name", new Vector2(-450, -50), panel.OnSortNameButtonPressed, arrowUp, arrowDown);
        panel._sortDateButton = Sort("Sort Date", filters.Transform, "Date", new Vector2(-290, -50), panel.OnSortDateButtonPressed, arrowUp, arrowDown);
        panel._sortSizeButton = Sort("Sort Size", filters.Transform, "Size", new Vector2(-130, -50), panel.OnSortSizeButtonPressed, arrowUp, arrowDown);
        panel._groupByProjectsToggle = FilterToggle("Group By Project Toggle", filters.Transform, "Projects", 190, new Vector2(55, -50));
        panel._groupByProjectsToggle.OnValueChanged.AddListener(panel.OnGroupByProjectToggleValueChanged);
        panel._cachedOnlyToggle = FilterToggle("Cached Only Toggle", filters.Transform, "Cached", 170, new Vector2(250, -50));
        panel._cachedOnlyToggle.OnValueChanged.AddListener(panel.OnShowCachedFilesOnlyToggleValueChanged);
        panel._doubleSidedRenderToggle = FilterToggle("Double Sided Toggle", filters.Transform, "2-sided", 180, new Vector2(440, -50));
        panel._doubleSidedRenderToggle.OnValueChanged.AddListener(panel.OnRenderDoubleSidedToggleValueChanged);

        // ---- project indicator ----
        var project = UIFactory.CreateImage("Project Indicator", safe, new Vector2(1080, 90), new Color(0.86f, 0.9f, 0.96f, 1f));
        Top((RectTransform)project.Transform, 360, 90);
        var back = UIFactory.CreateButton("Projects Back Button", project.Transform, "\u2190", new Vector2(80, 80), new Vector2(-480, 0), null, 44);
        back.OnClick.AddListener(panel.OnProjectsBackButtonPressed);
        // The name and the full path take the same rectangle, so they would be drawn over each
        // other if both were active. The path therefore starts hidden.
        panel._projectNameText = UIFactory.CreateText("Project Name", project.Transform, "", 34, new Vector2(880, 80), new Vector2(40, 0), TextAnchor.MiddleLeft);
        panel._fullProjectText = UIFactory.CreateText("Project Path", project.Transform, "", 20, new Vector2(880, 80), new Vector2(40, 0), TextAnchor.MiddleLeft);
        panel._fullProjectText.SceneObject.SetActive(false);
        panel._projectIndicatorGroup = project.SceneObject;

        // ---- grid ----
        var scroll = UIFactory.CreateScrollView("Model Scroll View", safe, new Vector2(1080, 1400), default, new Color(0.9f, 0.91f, 0.93f, 1f));
        var scrollRect = (RectTransform)scroll.Transform;
        // Anchored to all four sides of the safe area, so the grid takes the height left over; the
        // 1400 given at creation does not last.
        scrollRect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The 450 is the title bar's 140, the filter bar's 220 and the project indicator's 90.
        // Without the indicator the grid starts at _gridTop, 360, so a change to a bar's height
        // must be carried into both numbers.
        scrollRect.OffsetMax = new Vector2(0, -450);
        panel._gridTop = 360;
        scrollRect.OffsetMin = Vector2.Zero;
        var content = scroll.Content!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // One column fills the layout exactly: 1040 for the cell and 20 of padding on each side
        // make 1080.
        grid.CellSize = new Vector2(1040, 220);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(20, 20, 20, 25);
        // The content takes its height from the rows of the grid, so the scroll range grows as
        // cells are added.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        panel._scrollRect = scroll;
        panel._buttonGridLayout = grid;
        var shadow = UIFactory.CreateImage("Scroll Drop Shadow", scroll.Transform, new Vector2(1080, 12), new Color(0, 0, 0, 0.2f));
        Top((RectTransform)shadow.Transform, 0, 12);
        // The shadow lies over the top of the grid and must not catch presses or drags meant for
        // the cells.
        shadow.RaycastTarget = false;
        panel._scrollDropShadow = shadow.SceneObject;
        // The templates are children of the grid's content, beside the cells made later. They stay
        // inactive there, and Initialise spares them when it clears the container.
        panel._buttonTemplate = BuildButtonTemplate(content);
        panel._experienceButtonTemplate = BuildExperienceButtonTemplate(content);
        panel._pagedModeLoadMoreIndicator = BuildLoadMoreRow(content);
        // Placed on the scroll view and not on its content, so the spinner keeps its place while
        // the cells scroll.
        panel._pagedListingProgressIndicator = BuildPagedSpinner(scroll.Transform);
        var noModels = UIFactory.CreateText("No Models Message", scroll.Transform, SelectModelPanelManager.NO_MODELS_TEXT, 40, new Vector2(900, 160));
        noModels.Alignment = TextAnchor.MiddleCenter;
        noModels.Ellipsis = true;
        // As a child of the message the button disappears with it. Its own flag also starts off,
        // so showing the message does not bring the button up by itself.
        var signIn = UIFactory.CreateButton("Sign In Button", noModels.Transform, "Sign In", new Vector2(300, 90), new Vector2(0, -140), null, 36);
        signIn.OnClick.AddListener(panel.OnNoModelsSignInButtonPressed);
        signIn.SceneObject.SetActive(false);
        panel._noModelsSignInButton = signIn.SceneObject;
        noModels.SceneObject.SetActive(false);
        panel._noModelsMessage = noModels.SceneObject;

        // ---- overlay and shared panels ----
        panel._modelSelectedOverlay = ModelSelectedOverlayBuilder.Build(canvas.Transform);
        // The linked-file manager is made with the services, before the canvas exists, so its
        // folder chooser can only be supplied here.
        linkedFiles._folderChooser = UIKit.FolderChooser(canvas.Transform);
        var errorPanel = BuildErrorPanel(canvas.Transform);
        var progress = BuildProgressPanel(canvas.Transform);
        // The application manager and the panel share this one error panel, so a later message
        // replaces an earlier one from either of them.
        ApplicationManager.Instance.ErrorPanel = errorPanel;
        panel._errorDisplay = errorPanel;

        var entry = Root("Select Model Scene Manager", roots);
        // Fills the variable that the back button's handler captured above.
        sceneManager = entry.AddComponent<SelectModelSceneManager>();
        sceneManager._progressPanel = progress;
        sceneManager._panelManager = panel;

        // Activation comes last so that no component starts with fields still unset. Anything
        // added to the scene has to be wired before this loop.
        foreach (var root in roots) root.SetActive(true);
    }

    /// <summary>
    /// Creates the object switched off and records it for activation, so components can be added
    /// and filled before they run.
    /// </summary>
    private static SceneObject Root(string name, List<SceneObject> roots)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        roots.Add(obj);
        return obj;
    }

    private static void Top(RectTransform rect, float top, float height)
    {
        // The rectangle hangs from the parent's top edge at full width: the zero width adds
        // nothing to the stretched anchors. Top(rect, 140, 220) covers 140 to 360 below the top.
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
    }

    /// <summary>Centres a cell's element at a distance from its left edge (positive) or its right edge (negative), up or down from the middle.</summary>
    private static void AtEdge(Component c, float x, float y)
    {
        var rt = (RectTransform)c.Transform;
        // The sign of x picks the edge, and zero counts as the left one. An image 180 wide at 110
        // covers 20 to 200 from the left; a button 80 wide at -60 covers 20 to 100 from the right.
        var anchor = new Vector2(x >= 0 ? 0 : 1, 0.5f);
        rt.Set(anchor, anchor, new Vector2(0.5f), new Vector2(x, y), rt.Size);
    }

    /// <summary>A small mark of a cell: a coloured square with a white symbol, which names itself to a resting mouse.</summary>
    private static Image Mark(string name, Transform parent, string symbol, string tooltip, Color colour, float side)
    {
        var mark = UIFactory.CreateImage(name, parent, new Vector2(side, side), colour);
        // The symbol's size follows the square: a mark of side 50 gets a symbol of size 35.
        var glyph = UIFactory.AddLabel(mark.Transform, symbol, side * 0.7f, TextAnchor.MiddleCenter, Color.White);
        glyph.SceneObject.Name = "Symbol";
        HoverTooltip.Add(mark, tooltip);
        return mark;
    }

    /// <summary>Stretches a cell's element between a distance from its left edge and one from its right edge.</summary>
    private static void Between(Component c, float left, float right, float y, float height)
    {
        var rt = (RectTransform)c.Transform;
        // The width is relative to the parent, so both margins are subtracted from it, and the
        // centre moves by half their difference. With left 210 and right 200 in a cell of 1040,
        // the centre moves by 5 and the width is 630, which covers 210 to 840.
        rt.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2((left - right) / 2f, y), new Vector2(-(left + right), height));
    }

    /// <summary>A switch of the filter bar, its label sized to fit beside its box.</summary>
    private static Toggle FilterToggle(string name, Transform parent, string label, float width, Vector2 position)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(width, 60), position);
        // Relies on CreateToggle naming its text child "Label"; under another name the lookup
        // gives null and the scene fails to build.
        toggle.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize = 28;
        return toggle;
    }

    /// <summary>
    /// A sort button: the one in use is drawn in full colour with an arrow for its direction (up: ascending,
    /// down: descending), the others faded.
    /// </summary>
    internal static SortButton Sort(string name, Transform parent, string label, Vector2 position, Action onPressed, Sprite? up = null, Sprite? down = null)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(150, 60), position, Accent, 28);
        var text = button.SceneObject.GetComponentInChildren<Text>(true)!;
        text.Color = Color.White;
        // The label gives up 30 at its right side for the arrow, which covers 39 to 61 from the
        // centre of a button reaching 75.
        text.RectTransform.OffsetMax = new Vector2(-30, text.RectTransform.OffsetMax.Y);
        var arrow = UIFactory.CreateImage("Direction", button.Transform, new Vector2(22, 22), Color.White, new Vector2(50, 0));
        arrow.RaycastTarget = false;
        var sort = UIKit.With<SortButton>(button.SceneObject, s =>
        {
            s.Button = button;
            s.DirectionImage = arrow;
            // A caller that passes no sprites gets a pair made for this button alone.
            s.UpSprite = up ?? Sprite.Create(AppIcons.Triangle(32, true));
            s.DownSprite = down ?? Sprite.Create(AppIcons.Triangle(32, false));
            s.UnselectedButtonColour = Color.White;
            s.Label = text;
        });
        // Each handler reads the button's flags as they were before the press and marks the buttons itself.
        button.OnClick.AddListener(onPressed);
        return sort;
    }

    /// <summary>
    /// Builds the pattern cell for a model: the background image is the button itself, and the
    /// parts are handed to SelectModelButton at the end. A part added to the cell has to be
    /// assigned there as well, or the component cannot reach it.
    /// </summary>
    private static SelectModelButton BuildButtonTemplate(Transform content)
    {
        var cell = UIFactory.CreateImage("Model Button", content, new Vector2(1040, 220), Card);
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell;
        var cellButton = cell.SceneObject.AddComponent<SelectModelButton>();
        button.OnClick.AddListener(cellButton.OnSelectModelButtonPressed);
        var info = UIFactory.CreateStretched("Info", cell.Transform);
        // The group governs the thumbnail, texts and marks under Info. The cache buttons, the
        // shade and the download bar hang on the cell itself, so changing the group's opacity
        // leaves them as they are.
        var group = info.SceneObject.AddComponent<CanvasGroup>();
        // the cells are as wide as the grid makes them (one column in portrait, two in landscape): what is on the
        // left keeps to the left edge, the cache buttons and the cached mark to the right edge, and the texts fill between
        var image = UIFactory.CreateImage("Model Image", info, new Vector2(180, 180), Color.White);
        // Covers 20 to 200 from the left edge, and the texts start at 210.
        AtEdge(image, 110, 0);
        image.RaycastTarget = false;
        var name = UIFactory.CreateText("Name", info, "", 40, new Vector2(620, 70), default, TextAnchor.MiddleLeft);
        Between(name, 210, 200, 55, 70);
        name.Ellipsis = true;
        // size and date share the middle line, clear of the cache buttons below at the right; the date has room
        // for its longest form ("September 30th 2024") in the narrowest cell
        var size = UIFactory.CreateText("Size", info, "", 28, new Vector2(180, 44), default, TextAnchor.MiddleLeft);
        // Covers 210 to 390, so the date can begin at 400.
        AtEdge(size, 300, 0);
        size.Ellipsis = true;
        var date = UIFactory.CreateText("Modified Date", info, "", 28, new Vector2(320, 44), default, TextAnchor.MiddleLeft);
        Between(date, 400, 30, 0, 44);
        date.Ellipsis = true;
        var cached = Mark("Cached Icon", info, "\u2713", "Downloaded to this device", new Color(0.1f, 0.5f, 0.2f, 1f), 50);
        // Covers 115 to 165 from the right edge, inside the 200 that the name leaves free there.
        AtEdge(cached, -140, 60);
        var common = Mark("Common Icon", info, "\u2302", "In the shared Common folder", new Color(0.36f, 0.38f, 0.42f, 1f), 40);
        // The four marks are 40 wide and stand 50 apart, from 210 to 400. Each has a fixed place,
        // so a hidden mark leaves a gap and the others do not move up.
        AtEdge(common, 230, -70);
        var animation = Mark("Animation Icon", info, "\u25B6", "Has an animation", Accent, 40);
        AtEdge(animation, 280, -70);
        var snapshots = Mark("Snapshots Icon", info, "\u25A4", "Has snapshots", Accent, 40);
        AtEdge(snapshots, 330, -70);
        var groups = Mark("Groups Icon", info, "\u25A6", "Has part groups", Accent, 40);
        AtEdge(groups, 380, -70);
        // the count of additional files sits on the thumbnail's corner, not over the name
        var badge = UIFactory.CreateImage("Additional File Count", info, new Vector2(60, 50), Accent);
        // Covers 140 to 200 from the left and 45 to 95 above the middle, which stops short of the
        // name at 210.
        AtEdge(badge, 170, 70);
        badge.RaycastTarget = false;
        var badgeText = UIFactory.AddLabel(badge.Transform, "", 26, TextAnchor.MiddleCenter, Color.White);
        var download = UIFactory.CreateButton("Download Button", cell.Transform, "\u2193", new Vector2(80, 80), default, null, 44);
        // The top of the button is 24 below the middle, just under the size and date line, which
        // ends at 22. It covers 20 to 100 from the right edge, and the delete button 110 to 190.
        AtEdge(download, -60, -64);
        HoverTooltip.Add(download, "Download to this device");
        download.OnClick.AddListener(cellButton.DownloadModelToCache);
        var delete = UIFactory.CreateButton("Delete Button", cell.Transform, "\u2715", new Vector2(80, 80), default, null, 40);
        AtEdge(delete, -150, -64);
        HoverTooltip.Add(delete, "Remove from this device");
        delete.OnClick.AddListener(cellButton.DeleteModelFromCache);

        var blockingRect = UIFactory.CreateStretched("Blocking Panel", cell.Transform);
        var blockingImage = blockingRect.SceneObject.AddComponent<Image>();
        blockingImage.Color = new Color(0.1f, 0.1f, 0.1f, 0.35f);
        // With this off, the shade lets presses through to the controls beneath it. The experience
        // cell's shade keeps the default instead.
        blockingImage.RaycastTarget = false;
        var blocking = blockingRect.SceneObject.AddComponent<BlockingPanel>();
        blocking.MessageText = UIFactory.AddLabel(blockingRect, "", 32, TextAnchor.MiddleCenter, Color.White);
        blockingRect.SceneObject.SetActive(false);

        var progressRect = UIFactory.CreateRect("Download Progress", cell.Transform, new Vector2(1000, 24), new Vector2(0, -95));
        // Replaces the fixed width of 1000 with the cell's width less 40, so the bar keeps 20 free
        // on each side in a narrow cell too.
        progressRect.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, -95), new Vector2(-40, 24));
        var bar = UIFactory.CreateImage("Bar", progressRect, new Vector2(1000, 24), Accent);
        bar.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        // Progress is drawn by filling part of the image from one side, so the bar's rectangle
        // stays the full length of its track.
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        var progress = progressRect.SceneObject.AddComponent<ProgressPanel>();
        progress.ProgressBarImage = bar;

        cellButton._modelButton = button;
        cellButton._modelImage = image;
        cellButton._nameText = name;
        cellButton._fileSizeText = size;
        cellButton._modifiedDateText = date;
        cellButton._modelButtonInfoCanvasGroup = group;
        cellButton._blockingPanel = blocking;
        // The badge with the number of additional files goes into the fields named for a tooltip
        // of experience counts.
        cellButton._experienceCountTooltipParent = badge.SceneObject;
        cellButton._experienceCountTooltipText = badgeText;
        cellButton._cachedIcon = cached.SceneObject;
        cellButton._commonFolderIcon = common;
        cellButton._animationIcon = animation;
        cellButton._snapshotsIcon = snapshots;
        cellButton._groupsIcon = groups;
        cellButton._downloadToCacheProgressPanel = progress;
        // The template stays inactive, so it takes no place in the grid, and a copy has to be
        // activated before it shows.
        cell.SceneObject.SetActive(false);
        return cellButton;
    }

    /// <summary>
    /// A cell of the experience grid: the model's thumbnail on its backing, the experience's name and date, the
    /// model's name, the Common mark, the cache toggle with the download bar; a folder shows its name and count.
    /// </summary>
    private static BaseExperienceButton BuildExperienceButtonTemplate(Transform content)
    {
        // Has the same size as the model cell, so both kinds fit the one grid layout without a
        // change of cell size.
        var cell = UIFactory.CreateImage("Experience Button", content, new Vector2(1040, 220), Card);
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell;
        var cellButton = cell.SceneObject.AddComponent<BaseExperienceButton>();
        button.OnClick.AddListener(cellButton.OnExperienceButtonPressed);
        // laid out from the cell's edges, as the model cells are, so that a narrow cell of two columns keeps its
        // thumbnail and its cache button inside
        var backing = UIFactory.CreateImage("Thumbnail Backing", cell.Transform, new Vector2(190, 190), new Color(0.85f, 0.87f, 0.9f, 1f));
        // The backing is 190 wide behind a thumbnail of 180, which leaves a border of 5 on every
        // side.
        AtEdge(backing, 110, 0);
        backing.RaycastTarget = false;
        var image = UIFactory.CreateImage("Model Image", cell.Transform, new Vector2(180, 180), Color.White);
        AtEdge(image, 110, 0);
        image.RaycastTarget = false;
        // A thumbnail that is not square is fitted inside its rectangle and not stretched, and the
        // backing shows in the space left.
        image.PreserveAspect = true;
        // Places one text line from 220 at the left, clear of the backing, which ends at 205. The
        // default right margin is 40; lines at the height of the cache button pass 130, because
        // the button reaches 100 from the right edge.
        Text Line(string name, string text, float size, float y, float height, float right = 40)
        {
            var t = UIFactory.CreateText(name, cell.Transform, text, size, new Vector2(620, height), default, TextAnchor.MiddleLeft);
            Between(t, 220, right, y, height);
            t.Ellipsis = true;
            return t;
        }
        cellButton._experienceNameText = Line("Experience Name", "", 40, 55, 70);
        cellButton._modelNameText = Line("Model Name", "", 28, -5, 50, 130);
        cellButton._experienceDateText = Line("Experience Date", "", 26, -55, 44, 130);
        // The two folder lines lie over the experience lines: the folder name covers -5 to 65 and
        // the experience name 20 to 90. A cell must therefore show one set and hide the other.
        cellButton._projectFolderNameText = Line("Folder Name", "", 40, 30, 70);
        cellButton._projectFolderCountText = Line("Folder Count", "", 28, -35, 50, 130);
        var common = Mark("Common Icon", cell.Transform, "\u2302", "In the shared Common folder", new Color(0.36f, 0.38f, 0.42f, 1f), 40);
        // Covers 160 to 200 from the left, over the lower right corner of the thumbnail.
        AtEdge(common, 180, -80);
        var cache = UIFactory.CreateButton("Cache Indicator Button", cell.Transform, "\u2193", new Vector2(80, 80), default, null, 44);
        AtEdge(cache, -60, -55);
        HoverTooltip.Add(cache, "Download to this device, or remove it");
        // A single button serves both directions here, download and removal, where the model cell
        // has a button for each.
        cache.OnClick.AddListener(cellButton.OnCachedIndicatorButtonPressed);

        var blockingRect = UIFactory.CreateStretched("Blocking Panel", cell.Transform);
        var blockingImage = blockingRect.SceneObject.AddComponent<Image>();
        blockingImage.Color = new Color(0.1f, 0.1f, 0.1f, 0.55f);
        var blocking = blockingRect.SceneObject.AddComponent<BlockingPanel>();
        blocking.MessageText = UIFactory.AddLabel(blockingRect, "", 32, TextAnchor.MiddleCenter, Color.White);
        blockingRect.SceneObject.SetActive(false);

        var progressRect = UIFactory.CreateRect("Download Progress", cell.Transform, new Vector2(1000, 24), new Vector2(0, -95));
        // Stretched as in the model cell, with 20 free on each side whatever the cell's width.
        progressRect.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, -95), new Vector2(-40, 24));
        var bar = UIFactory.CreateImage("Bar", progressRect, new Vector2(1000, 24), Accent);
        bar.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        var progress = progressRect.SceneObject.AddComponent<ProgressPanel>();
        progress.ProgressBarImage = bar;

        cellButton._modelImage = image;
        cellButton._thumbnailBacking = backing;
        cellButton._commonIcon = common.SceneObject;
        cellButton._cacheIndicatorButton = cache;
        cellButton._blockingPanel = blocking;
        cellButton._downloadProgressPanel = progress;
        // A plain coloured square stands in where an entry has no thumbnail; folders get one of
        // another colour below.
        cellButton._noThumbnailSprite = Sprite.Create(UIKit.Solid(new Color(0.7f, 0.72f, 0.75f, 1f)));
        cellButton._folderSprite = Sprite.Create(UIKit.Solid(new Color(0.95f, 0.75f, 0.3f, 1f)));
        cell.SceneObject.SetActive(false);
        return cellButton;
    }

    /// <summary>The grid's last row: an icon, and a spinner that turns while the next page loads.</summary>
    private static SelectModelLoadMoreIndicator BuildLoadMoreRow(Transform content)
    {
        // Sits in the grid among the cells and has their size, so it takes up one ordinary place
        // at the end.
        var row = UIFactory.CreateRect("Load More Row", content, new Vector2(1040, 220));
        var icon = UIFactory.CreateText("Load More Icon", row, "\u2026", 60, new Vector2(200, 120));
        var spinner = UIFactory.CreateImage("Load More Spinner", row, new Vector2(90, 90), Accent);
        spinner.RaycastTarget = false;
        spinner.SceneObject.SetActive(false);
        var indicator = row.SceneObject.AddComponent<SelectModelLoadMoreIndicator>();
        // The icon is a text with an ellipsis, so its object is handed over and not an image
        // component.
        indicator._buttonIconImage = icon.SceneObject;
        indicator._loadingSpinnerRectTransform = (RectTransform)spinner.Transform;
        // Hidden until a full first page makes SetLoadMoreIndicatorAvailable show it; an active
        // row would take a place in an empty grid.
        row.SceneObject.SetActive(false);
        return indicator;
    }

    /// <summary>The spinner shown over the grid while a first page loads.</summary>
    private static CircularProgressDisplay BuildPagedSpinner(Transform scroll)
    {
        var root = UIFactory.CreateRect("Paged Listing Progress", scroll, new Vector2(160, 160));
        var spinner = UIFactory.CreateImage("Spinner", root, new Vector2(120, 120), Accent);
        spinner.RaycastTarget = false;
        var display = root.SceneObject.AddComponent<CircularProgressDisplay>();
        display.IndeterminateSpinner = spinner;
        // Hidden through the display's own method, the same one the paging callbacks use when a
        // page arrives.
        display.Hide();
        return display;
    }

    /// <summary>
    /// The linked-file manager with its icons by file type; files are downloaded in the viewer and then saved where
    /// the user picks (its folder chooser is placed over the scene's canvas).
    /// </summary>
    private static AssociatedFileManager BuildLinkedFileManager(SceneObject services)
    {
        var manager = services.AddComponent<AssociatedFileManager>();
        manager._documentIcon = Sprite.Create(UIKit.Solid(new Color(0.25f, 0.45f, 0.8f, 1f)));
        manager._imageIcon = Sprite.Create(UIKit.Solid(new Color(0.25f, 0.65f, 0.35f, 1f)));
        manager._videoIcon = Sprite.Create(UIKit.Solid(new Color(0.8f, 0.35f, 0.25f, 1f)));
        manager._unknownIcon = Sprite.Create(UIKit.Solid(new Color(0.6f, 0.6f, 0.6f, 1f)));
        // This mode goes with the folder chooser that Build assigns once the canvas exists.
        manager.DownloadMode = FileDownloadMode.InApp;
        return manager;
    }

    /// <summary>
    /// Makes a shade with a message that covers its parent. It is returned inactive, and its image
    /// keeps the default raycast setting, so it takes presses while it shows. The cell templates
    /// build their own shades with lighter colours.
    /// </summary>
    internal static BlockingPanel Blocking(string name, Transform parent)
    {
        var rect = UIFactory.CreateStretched(name, parent);
        rect.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.7f);
        var panel = rect.SceneObject.AddComponent<BlockingPanel>();
        panel.MessageText = UIFactory.AddLabel(rect, "", 30, TextAnchor.MiddleCenter, Color.White);
        rect.SceneObject.SetActive(false);
        return panel;
    }

    private static ErrorPanel BuildErrorPanel(Transform canvas)
    {
        var rect = UIFactory.CreateImage("ErrorPanel", canvas, new Vector2(900, 500), Card);
        var panel = rect.SceneObject.AddComponent<ErrorPanel>();
        // Positions count from the centre of a panel reaching 250 up and down: the title covers
        // 145 to 215, the message -120 to 140 and the button -235 to -145.
        panel.titleText = UIFactory.CreateText("Title", rect.Transform, "", 40, new Vector2(860, 70), new Vector2(0, 180));
        panel.errorText = UIFactory.CreateText("Message", rect.Transform, "", 30, new Vector2(860, 260), new Vector2(0, 10));
        // The message box is fixed at 860 by 260 while the length of an error text is not, so long
        // texts are fitted to it.
        UIKit.FitLongText(panel.errorText, 20);
        var close = UIFactory.CreateButton("Close Button", rect.Transform, "OK", new Vector2(240, 90), new Vector2(0, -190), null, 32);
        close.OnClick.AddListener(panel.Close);
        rect.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The progress of refreshes and loads: a shade over the whole window, so no control is pressed while it shows, with its card.</summary>
    private static ProgressPanel BuildProgressPanel(Transform canvas) => UIKit.ProgressPanel(canvas, "ProgressPanel");
}
