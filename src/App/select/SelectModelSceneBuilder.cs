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
    private static readonly Color Card = new(1f, 1f, 1f, 1f);
    private static readonly Color Shade = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Accent = new(0.2f, 0.45f, 0.8f, 1f);

    public static void Build(Scene scene)
    {
        var roots = new List<SceneObject>();
        var services = AppScenes.AddSceneServices(Root("SceneServices", roots));
        services.AddComponent<ARSupportChecker>();
        services.AddComponent<AdditionalFileHelper>().SetSceneData(Sprite.Create(AppIcons.Model()), Sprite.Create(AppIcons.Folder()));
        var linkedFiles = BuildLinkedFileManager(services);
        services.AddComponent<SelectableRefreshManager>();

        var loading = ModelLoadingObjects.Create();
        loading.Services.SetActive(false);
        roots.Add(loading.Services);

        var canvas = UIFactory.CreateCanvas("Select Model Canvas", new Vector2(1080, 1920));
        canvas.SceneObject.SetActive(false);
        roots.Add(canvas.SceneObject);
        var safe = UIFactory.CreateStretched("Safe Area", canvas.Transform);
        safe.SceneObject.AddComponent<SafeAreaRectResizer>();

        var managerObj = Root("Select Model Panel", roots);
        var panel = managerObj.AddComponent<SelectModelPanelManager>();

        // ---- title bar ----
        var bar = UIFactory.CreateImage("Title Bar", safe, new Vector2(1080, 140), Bar);
        Top((RectTransform)bar.Transform, 0, 140);
        panel._titleBarText = UIFactory.CreateText("Title", bar.Transform, SelectModelPanelManager.TITLE_SELECT_DISPLAY, 44,
            new Vector2(560, 120), new Vector2(-110, 0), TextAnchor.MiddleCenter, Color.White);
        panel._viewModeButton = UIFactory.CreateButton("View Mode Button", bar.Transform, "Experiences", new Vector2(220, 90), new Vector2(290, 0), Accent, 30);
        panel._viewModeButton.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;
        panel._offlineNotice = UIFactory.CreateText("Offline Notice", bar.Transform, "", 24, new Vector2(560, 34), new Vector2(-110, -50),
            TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.45f, 1f));
        panel._offlineNotice.Ellipsis = true;
        panel._offlineNotice.SceneObject.SetActive(false);
        panel._viewModeButton.OnClick.AddListener(panel.OnViewModeButtonPressed);
        var refresh = UIFactory.CreateButton("Refresh Button", bar.Transform, "\u21bb", new Vector2(110, 110), new Vector2(470, 0), null, 56);
        refresh.OnClick.AddListener(panel.OnRefreshModelsButtonPressed);
        SelectModelSceneManager? sceneManager = null;
        var signInBack = UIFactory.CreateButton("Back To Sign In Button", bar.Transform, "\u2190", new Vector2(110, 110), new Vector2(-470, 0), null, 56);
        signInBack.OnClick.AddListener(() => sceneManager.IfAlive()?.OnBackToSignInButtonPressed());

        // ---- filters ----
        var filters = UIFactory.CreateImage("Filter Bar", safe, new Vector2(1080, 220), UIFactory.PanelColor);
        Top((RectTransform)filters.Transform, 140, 220);
        // two rows: the search with the common-files switch, then the sort buttons and the listing switches
        panel._searchModelInputField = UIFactory.CreateInputField("Search Field", filters.Transform, new Vector2(760, 80), "Search models", new Vector2(-130, 55), 32);
        panel._searchModelInputField.OnValueChanged.AddListener(panel.OnSearchModelInputFieldValueChanged);
        panel._clearSearchButton = UIFactory.CreateButton("Clear Search Button", filters.Transform, "\u00d7", new Vector2(80, 80), new Vector2(295, 55), null, 44);
        panel._clearSearchButton.OnClick.AddListener(panel.OnClearSeachButtonPressed);
        panel._commonToggle = FilterToggle("Common Toggle", filters.Transform, "Common", 180, new Vector2(440, 55));
        panel._commonToggle.OnValueChanged.AddListener(panel.OnShowCommonFilesToggleValueChanged);
        var arrowUp = Sprite.Create(AppIcons.Triangle(32, true));
        var arrowDown = Sprite.Create(AppIcons.Triangle(32, false));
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
        panel._projectNameText = UIFactory.CreateText("Project Name", project.Transform, "", 34, new Vector2(880, 80), new Vector2(40, 0), TextAnchor.MiddleLeft);
        panel._fullProjectText = UIFactory.CreateText("Project Path", project.Transform, "", 20, new Vector2(880, 80), new Vector2(40, 0), TextAnchor.MiddleLeft);
        panel._fullProjectText.SceneObject.SetActive(false);
        panel._projectIndicatorGroup = project.SceneObject;

        // ---- grid ----
        var scroll = UIFactory.CreateScrollView("Model Scroll View", safe, new Vector2(1080, 1400), default, new Color(0.9f, 0.91f, 0.93f, 1f));
        var scrollRect = (RectTransform)scroll.Transform;
        scrollRect.Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        scrollRect.OffsetMax = new Vector2(0, -450);
        panel._gridTop = 360;
        scrollRect.OffsetMin = Vector2.Zero;
        var content = scroll.Content!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(1040, 220);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new RectOffset(20, 20, 20, 25);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        panel._scrollRect = scroll;
        panel._buttonGridLayout = grid;
        var shadow = UIFactory.CreateImage("Scroll Drop Shadow", scroll.Transform, new Vector2(1080, 12), new Color(0, 0, 0, 0.2f));
        Top((RectTransform)shadow.Transform, 0, 12);
        shadow.RaycastTarget = false;
        panel._scrollDropShadow = shadow.SceneObject;
        panel._buttonTemplate = BuildButtonTemplate(content);
        panel._experienceButtonTemplate = BuildExperienceButtonTemplate(content);
        panel._pagedModeLoadMoreIndicator = BuildLoadMoreRow(content);
        panel._pagedListingProgressIndicator = BuildPagedSpinner(scroll.Transform);
        var noModels = UIFactory.CreateText("No Models Message", scroll.Transform, SelectModelPanelManager.NO_MODELS_TEXT, 40, new Vector2(900, 160));
        noModels.Alignment = TextAnchor.MiddleCenter;
        noModels.Ellipsis = true;
        var signIn = UIFactory.CreateButton("Sign In Button", noModels.Transform, "Sign In", new Vector2(300, 90), new Vector2(0, -140), null, 36);
        signIn.OnClick.AddListener(panel.OnNoModelsSignInButtonPressed);
        signIn.SceneObject.SetActive(false);
        panel._noModelsSignInButton = signIn.SceneObject;
        noModels.SceneObject.SetActive(false);
        panel._noModelsMessage = noModels.SceneObject;

        // ---- overlay and shared panels ----
        panel._modelSelectedOverlay = BuildOverlay(canvas.Transform);
        linkedFiles._folderChooser = UIKit.FolderChooser(canvas.Transform);
        var errorPanel = BuildErrorPanel(canvas.Transform);
        var progress = BuildProgressPanel(canvas.Transform);
        ApplicationManager.Instance.ErrorPanel = errorPanel;
        panel._errorDisplay = errorPanel;

        var entry = Root("Select Model Scene Manager", roots);
        sceneManager = entry.AddComponent<SelectModelSceneManager>();
        sceneManager._progressPanel = progress;
        sceneManager._panelManager = panel;

        foreach (var root in roots) root.SetActive(true);
    }

    private static SceneObject Root(string name, List<SceneObject> roots)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        roots.Add(obj);
        return obj;
    }

    private static void Top(RectTransform rect, float top, float height)
    {
        rect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(0, height));
    }

    /// <summary>Centres a cell's element at a distance from its left edge (positive) or its right edge (negative), up or down from the middle.</summary>
    private static void AtEdge(Component c, float x, float y)
    {
        var rt = (RectTransform)c.Transform;
        var anchor = new Vector2(x >= 0 ? 0 : 1, 0.5f);
        rt.Set(anchor, anchor, new Vector2(0.5f), new Vector2(x, y), rt.Size);
    }

    /// <summary>A small mark of a cell: a coloured square with a white symbol, which names itself to a resting mouse.</summary>
    private static Image Mark(string name, Transform parent, string symbol, string tooltip, Color colour, float side)
    {
        var mark = UIFactory.CreateImage(name, parent, new Vector2(side, side), colour);
        var glyph = UIFactory.AddLabel(mark.Transform, symbol, side * 0.7f, TextAnchor.MiddleCenter, Color.White);
        glyph.SceneObject.Name = "Symbol";
        HoverTooltip.Add(mark, tooltip);
        return mark;
    }

    /// <summary>Stretches a cell's element between a distance from its left edge and one from its right edge.</summary>
    private static void Between(Component c, float left, float right, float y, float height)
    {
        var rt = (RectTransform)c.Transform;
        rt.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2((left - right) / 2f, y), new Vector2(-(left + right), height));
    }

    /// <summary>A switch of the filter bar, its label sized to fit beside its box.</summary>
    private static Toggle FilterToggle(string name, Transform parent, string label, float width, Vector2 position)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, new Vector2(width, 60), position);
        toggle.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.FontSize = 28;
        return toggle;
    }

    /// <summary>
    /// A sort button: the one in use is drawn in full colour with an arrow for its direction (up: ascending,
    /// down: descending), the others faded.
    /// </summary>
    private static SortButton Sort(string name, Transform parent, string label, Vector2 position, Action onPressed, Sprite? up = null, Sprite? down = null)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(150, 60), position, Accent, 28);
        var text = button.SceneObject.GetComponentInChildren<Text>(true)!;
        text.Color = Color.White;
        text.RectTransform.OffsetMax = new Vector2(-30, text.RectTransform.OffsetMax.Y);
        var arrow = UIFactory.CreateImage("Direction", button.Transform, new Vector2(22, 22), Color.White, new Vector2(50, 0));
        arrow.RaycastTarget = false;
        var sort = UIKit.With<SortButton>(button.SceneObject, s =>
        {
            s.Button = button;
            s.DirectionImage = arrow;
            s.UpSprite = up ?? Sprite.Create(AppIcons.Triangle(32, true));
            s.DownSprite = down ?? Sprite.Create(AppIcons.Triangle(32, false));
            s.UnselectedButtonColour = Color.White;
            s.Label = text;
        });
        // Each handler reads the button's flags as they were before the press and marks the buttons itself.
        button.OnClick.AddListener(onPressed);
        return sort;
    }

    private static SelectModelButton BuildButtonTemplate(Transform content)
    {
        var cell = UIFactory.CreateImage("Model Button", content, new Vector2(1040, 220), Card);
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell;
        var cellButton = cell.SceneObject.AddComponent<SelectModelButton>();
        button.OnClick.AddListener(cellButton.OnSelectModelButtonPressed);
        var info = UIFactory.CreateStretched("Info", cell.Transform);
        var group = info.SceneObject.AddComponent<CanvasGroup>();
        // the cells are as wide as the grid makes them (one column in portrait, two in landscape): what is on the
        // left keeps to the left edge, the cache buttons and the cached mark to the right edge, and the texts fill between
        var image = UIFactory.CreateImage("Model Image", info, new Vector2(180, 180), Color.White);
        AtEdge(image, 110, 0);
        image.RaycastTarget = false;
        var name = UIFactory.CreateText("Name", info, "", 40, new Vector2(620, 70), default, TextAnchor.MiddleLeft);
        Between(name, 210, 200, 55, 70);
        name.Ellipsis = true;
        // size and date share the middle line, clear of the cache buttons below at the right; the date has room
        // for its longest form ("September 30th 2024") in the narrowest cell
        var size = UIFactory.CreateText("Size", info, "", 28, new Vector2(180, 44), default, TextAnchor.MiddleLeft);
        AtEdge(size, 300, 0);
        size.Ellipsis = true;
        var date = UIFactory.CreateText("Modified Date", info, "", 28, new Vector2(320, 44), default, TextAnchor.MiddleLeft);
        Between(date, 400, 30, 0, 44);
        date.Ellipsis = true;
        var cached = Mark("Cached Icon", info, "\u2713", "Downloaded to this device", new Color(0.1f, 0.5f, 0.2f, 1f), 50);
        AtEdge(cached, -140, 60);
        var common = Mark("Common Icon", info, "\u2302", "In the shared Common folder", new Color(0.36f, 0.38f, 0.42f, 1f), 40);
        AtEdge(common, 230, -70);
        var animation = Mark("Animation Icon", info, "\u25B6", "Has an animation", Accent, 40);
        AtEdge(animation, 280, -70);
        var snapshots = Mark("Snapshots Icon", info, "\u25A4", "Has snapshots", Accent, 40);
        AtEdge(snapshots, 330, -70);
        var groups = Mark("Groups Icon", info, "\u25A6", "Has part groups", Accent, 40);
        AtEdge(groups, 380, -70);
        // the count of additional files sits on the thumbnail's corner, not over the name
        var badge = UIFactory.CreateImage("Additional File Count", info, new Vector2(60, 50), Accent);
        AtEdge(badge, 170, 70);
        badge.RaycastTarget = false;
        var badgeText = UIFactory.AddLabel(badge.Transform, "", 26, TextAnchor.MiddleCenter, Color.White);
        var download = UIFactory.CreateButton("Download Button", cell.Transform, "\u2193", new Vector2(80, 80), default, null, 44);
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
        blockingImage.RaycastTarget = false;
        var blocking = blockingRect.SceneObject.AddComponent<BlockingPanel>();
        blocking.MessageText = UIFactory.AddLabel(blockingRect, "", 32, TextAnchor.MiddleCenter, Color.White);
        blockingRect.SceneObject.SetActive(false);

        var progressRect = UIFactory.CreateRect("Download Progress", cell.Transform, new Vector2(1000, 24), new Vector2(0, -95));
        progressRect.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, -95), new Vector2(-40, 24));
        var bar = UIFactory.CreateImage("Bar", progressRect, new Vector2(1000, 24), Accent);
        bar.RectTransform.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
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
        cellButton._experienceCountTooltipParent = badge.SceneObject;
        cellButton._experienceCountTooltipText = badgeText;
        cellButton._cachedIcon = cached.SceneObject;
        cellButton._commonFolderIcon = common;
        cellButton._animationIcon = animation;
        cellButton._snapshotsIcon = snapshots;
        cellButton._groupsIcon = groups;
        cellButton._downloadToCacheProgressPanel = progress;
        cell.SceneObject.SetActive(false);
        return cellButton;
    }

    /// <summary>
    /// A cell of the experience grid: the model's thumbnail on its backing, the experience's name and date, the
    /// model's name, the Common mark, the cache toggle with the download bar; a folder shows its name and count.
    /// </summary>
    private static BaseExperienceButton BuildExperienceButtonTemplate(Transform content)
    {
        var cell = UIFactory.CreateImage("Experience Button", content, new Vector2(1040, 220), Card);
        var button = cell.SceneObject.AddComponent<Button>();
        button.TargetGraphic = cell;
        var cellButton = cell.SceneObject.AddComponent<BaseExperienceButton>();
        button.OnClick.AddListener(cellButton.OnExperienceButtonPressed);
        // laid out from the cell's edges, as the model cells are, so that a narrow cell of two columns keeps its
        // thumbnail and its cache button inside
        var backing = UIFactory.CreateImage("Thumbnail Backing", cell.Transform, new Vector2(190, 190), new Color(0.85f, 0.87f, 0.9f, 1f));
        AtEdge(backing, 110, 0);
        backing.RaycastTarget = false;
        var image = UIFactory.CreateImage("Model Image", cell.Transform, new Vector2(180, 180), Color.White);
        AtEdge(image, 110, 0);
        image.RaycastTarget = false;
        image.PreserveAspect = true;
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
        cellButton._projectFolderNameText = Line("Folder Name", "", 40, 30, 70);
        cellButton._projectFolderCountText = Line("Folder Count", "", 28, -35, 50, 130);
        var common = Mark("Common Icon", cell.Transform, "\u2302", "In the shared Common folder", new Color(0.36f, 0.38f, 0.42f, 1f), 40);
        AtEdge(common, 180, -80);
        var cache = UIFactory.CreateButton("Cache Indicator Button", cell.Transform, "\u2193", new Vector2(80, 80), default, null, 44);
        AtEdge(cache, -60, -55);
        HoverTooltip.Add(cache, "Download to this device, or remove it");
        cache.OnClick.AddListener(cellButton.OnCachedIndicatorButtonPressed);

        var blockingRect = UIFactory.CreateStretched("Blocking Panel", cell.Transform);
        var blockingImage = blockingRect.SceneObject.AddComponent<Image>();
        blockingImage.Color = new Color(0.1f, 0.1f, 0.1f, 0.55f);
        var blocking = blockingRect.SceneObject.AddComponent<BlockingPanel>();
        blocking.MessageText = UIFactory.AddLabel(blockingRect, "", 32, TextAnchor.MiddleCenter, Color.White);
        blockingRect.SceneObject.SetActive(false);

        var progressRect = UIFactory.CreateRect("Download Progress", cell.Transform, new Vector2(1000, 24), new Vector2(0, -95));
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
        cellButton._noThumbnailSprite = Sprite.Create(UIKit.Solid(new Color(0.7f, 0.72f, 0.75f, 1f)));
        cellButton._folderSprite = Sprite.Create(UIKit.Solid(new Color(0.95f, 0.75f, 0.3f, 1f)));
        cell.SceneObject.SetActive(false);
        return cellButton;
    }

    /// <summary>The grid's last row: an icon, and a spinner that turns while the next page loads.</summary>
    private static SelectModelLoadMoreIndicator BuildLoadMoreRow(Transform content)
    {
        var row = UIFactory.CreateRect("Load More Row", content, new Vector2(1040, 220));
        var icon = UIFactory.CreateText("Load More Icon", row, "\u2026", 60, new Vector2(200, 120));
        var spinner = UIFactory.CreateImage("Load More Spinner", row, new Vector2(90, 90), Accent);
        spinner.RaycastTarget = false;
        spinner.SceneObject.SetActive(false);
        var indicator = row.SceneObject.AddComponent<SelectModelLoadMoreIndicator>();
        indicator._buttonIconImage = icon.SceneObject;
        indicator._loadingSpinnerRectTransform = (RectTransform)spinner.Transform;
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
        display.Hide();
        return display;
    }

    private static ModelSelectedOverlay BuildOverlay(Transform canvas)
    {
        var root = UIFactory.CreateStretched("Model Selected Overlay", canvas);
        root.SceneObject.AddComponent<Image>().Color = Shade;
        var overlay = root.SceneObject.AddComponent<ModelSelectedOverlay>();
        var card = UIKit.FitToParent(UIFactory.CreateImage("Model Selected Panel", root, new Vector2(960, 1300), Card));
        overlay._modelSelectedPanel = card.SceneObject;
        overlay._cardRects.Add((RectTransform)card.Transform);
        overlay._titleText = UIFactory.CreateText("Title", card.Transform, ModelSelectedOverlay.PRIMARY_MODEL_SELECTED_TITLE_TEXT, 46, new Vector2(900, 80), new Vector2(0, 590));
        overlay._hintText = UIFactory.CreateText("Hint", card.Transform, "Choose how to view the model", 28, new Vector2(900, 50), new Vector2(0, 530));
        // the hint's height follows its text
        var hintFitter = overlay._hintText.SceneObject.AddComponent<ContentSizeFitter>();
        hintFitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        overlay._contentSizeFitter = hintFitter;
        var close = UIFactory.CreateButton("Close Button", card.Transform, "\u2715", new Vector2(90, 90), new Vector2(420, 590), null, 44);
        close.OnClick.AddListener(overlay.OnCloseButtonPressed);
        overlay._modelImage = UIFactory.CreateImage("Model Image", card.Transform, new Vector2(300, 300), Color.White, new Vector2(-280, 300));
        // the thumbnail stays square
        var imageFitter = overlay._modelImage.SceneObject.AddComponent<AspectRatioFitter>();
        imageFitter.Mode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        imageFitter.AspectRatio = 1f;
        overlay._aspectRatioFitter = imageFitter;
        overlay._nameText = UIFactory.CreateText("Name", card.Transform, "", 40, new Vector2(520, 70), new Vector2(160, 380), TextAnchor.MiddleLeft);
        overlay._fileSizeText = UIFactory.CreateText("Size", card.Transform, "", 30, new Vector2(520, 50), new Vector2(160, 310), TextAnchor.MiddleLeft);
        overlay._modifiedDateText = UIFactory.CreateText("Modified Date", card.Transform, "", 30, new Vector2(520, 50), new Vector2(160, 250), TextAnchor.MiddleLeft);
        overlay._cachedIcon = UIFactory.CreateImage("Cached Icon", card.Transform, new Vector2(50, 50), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 190)).SceneObject;

        var area = UIFactory.CreateImage("Additional File Area", card.Transform, new Vector2(900, 120), UIFactory.PanelColor, new Vector2(0, 80));
        overlay._additionalFileArea = area.SceneObject;
        var select = UIFactory.CreateButton("Select Additional File Button", area.Transform, "", new Vector2(700, 100), new Vector2(-80, 0));
        overlay._selectAdditionalFileButton = select;
        select.OnClick.AddListener(overlay.OnSelectAdditionalFileButtonPressed);
        overlay._selectedFileNameText = select.SceneObject.GetComponentInChildren<Text>(true);
        if (overlay._selectedFileNameText != null)
        {
            // read at a glance: the count of files to choose from, or the chosen one
            overlay._selectedFileNameText.FontSize = 34;
            overlay._selectedFileNameText.Ellipsis = true;
        }
        var iconBox = UIFactory.CreateRect("Selected File Icon Container", area.Transform, new Vector2(80, 80), new Vector2(-400, 0));
        overlay._selectedFileIconContainer = iconBox.SceneObject;
        overlay._selectedFileIcon = UIFactory.CreateImage("Selected File Icon", iconBox, new Vector2(80, 80), Color.White);
        var clear = UIFactory.CreateButton("Clear Additional File Button", area.Transform, "\u2715", new Vector2(90, 90), new Vector2(390, 0), null, 44);
        clear.OnClick.AddListener(overlay.OnClearAdditionalFileButtonPressed);
        overlay._clearAdditionalFileButton = clear.SceneObject;
        var linked = UIFactory.CreateButton("Linked Files", card.Transform, "", new Vector2(900, 60), new Vector2(0, -10), UIFactory.PanelColor, 28);
        linked.OnClick.AddListener(overlay.OnAssociatedNonProcFilesButtonPressed);
        overlay._linkedFilesContainer = linked.SceneObject;
        overlay._linkedFilesText = linked.SceneObject.GetComponentInChildren<Text>(true);
        var installService = UIFactory.CreateButton("Install AR Service Button", card.Transform, "Install AR Service", new Vector2(360, 60), new Vector2(160, 180), Accent, 28);
        installService.OnClick.AddListener(overlay.OnInstallARServiceButtonPressed);
        installService.SceneObject.SetActive(false);
        overlay._installARServiceButton = installService.SceneObject;

        var modes = UIFactory.CreateRect("AR Mode Selection", card.Transform, new Vector2(900, 520), new Vector2(0, -340));
        var ui = modes.SceneObject.AddComponent<ARModeSelectionUI>();
        overlay._arModeSelectionUI = ui;
        var qlz = UIFactory.CreateRect("Model Tracking Column", modes, new Vector2(430, 520), new Vector2(-230, 0));
        ui._qlzColumn = qlz.SceneObject;
        ui._qlzTitleBar = UIFactory.CreateText("Model Tracking Title", qlz, "Model Tracking", 32, new Vector2(420, 60), new Vector2(0, 220)).SceneObject;
        ui._useAsBothButton = ModeButton("Use As Both Button", qlz, "Track This Model", new Vector2(0, 110), overlay.OnUseAsBothButtonPressed);
        ui._selectAlternativeButton = ModeButton("Select Alternative Button", qlz, "Pick Tracking Model", new Vector2(0, -30), overlay.OnSelectAlternativeButtonPressed);
        ui._confirmAsTrackingButton = ModeButton("Confirm Tracking Button", qlz, "Use For Tracking", new Vector2(0, 110), overlay.OnConfirmAlternativeTrackingButtonPressed);
        var arf = UIFactory.CreateRect("AR Platform Column", modes, new Vector2(430, 520), new Vector2(230, 0));
        ui._arfColumn = arf.SceneObject;
        ui._arfTitleBar = UIFactory.CreateText("AR Platform Title", arf, "AR View", 32, new Vector2(420, 60), new Vector2(0, 220)).SceneObject;
        ui._imageTrackingButton = ModeButton("Image Tracking Button", arf, "Poster Tracking", new Vector2(0, 110), overlay.OnImageTrackingButtonPressed);
        ui._standardTrackingButton = ModeButton("AR Viewer Button", arf, "AR Viewer", new Vector2(0, -30), overlay.OnARFViewerButtonPressed);
        ui._columnsDivider = UIFactory.CreateImage("Columns Divider", modes, new Vector2(4, 480), new Color(0.7f, 0.7f, 0.7f, 1f)).SceneObject;
        ui._allModesBlockingPanel = Blocking("All Modes Blocking Panel", modes);
        ui._imageTrackingBlockingPanel = Blocking("Image Tracking Blocking Panel", ui._imageTrackingButton.Transform);

        overlay._additionalFileSelectionPanel = BuildAdditionalFilePanel(root);
        overlay._posterTrackingOptionsPanel = BuildPosterTrackingOptions(root);
        overlay._associatedFileSelectionPanel = BuildLinkedFilePanel(root);

        var prompt = UIFactory.CreateImage("AR Install Prompt", root, new Vector2(800, 400), Card);
        var promptOverlay = prompt.SceneObject.AddComponent<ARInstallPromptOverlay>();
        var install = UIFactory.CreateButton("Install Button", prompt.Transform, "Install AR", new Vector2(360, 100), new Vector2(0, -80), null, 32);
        install.OnClick.AddListener(promptOverlay.OnInstallButtonPressed);
        var promptClose = UIFactory.CreateButton("Close Button", prompt.Transform, "\u2715", new Vector2(90, 90), new Vector2(340, 140), null, 44);
        promptClose.OnClick.AddListener(promptOverlay.OnCloseButtonPressed);
        UIFactory.CreateText("Message", prompt.Transform, "The AR service of this device has to be installed first.", 30, new Vector2(640, 120), new Vector2(0, 60));
        overlay._arInstallPromptOverlay = promptOverlay;
        prompt.SceneObject.SetActive(false);
        return overlay;
    }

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
                entry._fileIcon.RaycastTarget = false;
                entry._fileNameText = UIFactory.CreateText("File Name", row, "", 34, new Vector2(620, 56), new Vector2(0, 22), TextAnchor.MiddleLeft);
                entry._fileDateText = UIFactory.CreateText("File Date", row, "", 24, new Vector2(620, 40), new Vector2(0, -30), TextAnchor.MiddleLeft);
                var cached = UIFactory.CreateImage("Cached Icon", row, new Vector2(44, 44), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 0));
                cached.RaycastTarget = false;
                entry._cachedIcon = cached.SceneObject;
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
        var card = UIKit.FitToParent(UIFactory.CreateImage(panelName, overlayRoot, new Vector2(960, 1300), Card));
        var panel = card.SceneObject.AddComponent<TPanel>();
        UIFactory.CreateText("Title", card.Transform, title, 46, new Vector2(760, 80), new Vector2(0, 590));
        var close = UIFactory.CreateButton("Close Button", card.Transform, "\u2715", new Vector2(90, 90), new Vector2(420, 590), null, 44);
        close.OnClick.AddListener(panel.OnCloseButtonPressed);

        panel._searchInputField = UIFactory.CreateInputField("Search Field", card.Transform, new Vector2(700, 80), "Search files", new Vector2(-80, 490), 32);
        panel._searchInputField.GetComponent<Image>()!.Color = UIFactory.PanelColor;
        panel._searchInputField.OnValueChanged.AddListener(panel.OnSearchInputFieldValueChanged);
        var clearSearch = UIFactory.CreateButton("Clear Search Button", card.Transform, "\u00d7", new Vector2(80, 80), new Vector2(330, 490), null, 44);
        clearSearch.OnClick.AddListener(panel.OnClearSeachButtonPressed);
        panel._clearSearchButton = clearSearch.SceneObject;
        panel._sortNameButton = Sort("Sort Name", card.Transform, "Name", new Vector2(sortNameX, 400), panel.OnSortNameButtonPressed);
        panel._sortDateButton = Sort("Sort Date", card.Transform, "Date", new Vector2(sortDateX, 400), panel.OnSortDateButtonPressed);
        moreSortButtons?.Invoke(panel, card.Transform);

        var list = UIKit.List(listName, card.Transform, new Vector2(900, 960), new Vector2(0, -150), 10, new Color(0.9f, 0.91f, 0.93f, 1f));
        panel._scrollRect = list;
        panel._buttonContainer = list.Content;
        var none = UIFactory.CreateText("No Files Message", list.Transform, "No files to show", 36, new Vector2(800, 100));
        none.SceneObject.SetActive(false);
        panel._noFilesMessage = none.SceneObject;

        // the entry template sits beside the list: the panel's set-up empties the list of its placeholders
        var row = UIFactory.CreateImage(rowName, card.Transform, new Vector2(876, 120), Color.White);
        UIKit.PreferredHeight(row.SceneObject, 120);
        var rowButton = row.SceneObject.AddComponent<Button>();
        rowButton.TargetGraphic = row;
        var entry = row.SceneObject.AddComponent<TButton>();
        rowButton.OnClick.AddListener(onEntryPressed(entry));
        buildEntry(entry, row.Transform);
        row.SceneObject.SetActive(false);
        panel._buttonTemplate = entry;
        return (panel, card);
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
        manager.DownloadMode = FileDownloadMode.InApp;
        return manager;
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
                var download = UIFactory.CreateText("Download Icon", row, "\u2193", 44, new Vector2(60, 60), new Vector2(390, 0));
                download.RaycastTarget = false;
                entry._downloadIcon = download.SceneObject;
                var saved = UIFactory.CreateImage("Saved Icon", row, new Vector2(44, 44), new Color(0.2f, 0.7f, 0.3f, 1f), new Vector2(390, 0));
                saved.RaycastTarget = false;
                saved.SceneObject.SetActive(false);
                entry._savedIcon = saved.SceneObject;
                var progressRect = UIFactory.CreateRect("Download Progress", row, new Vector2(70, 70), new Vector2(390, 0));
                var progressFill = UIFactory.CreateImage("Fill", progressRect, new Vector2(70, 70), Accent);
                progressFill.Type = Image.ImageType.Filled;
                progressFill.Method = Image.FillMethod.Radial360;
                progressFill.FillAmount = 0f;
                progressFill.RaycastTarget = false;
                entry._progressDisplay = progressRect.SceneObject.AddComponent<CircularProgressDisplay>();
                entry._progressDisplay.ProgressFill01Image = progressFill;
                entry._progressDisplay.Hide();
            });

        panel._signInWarningPanel = UIKit.QuestionPanel(card.Transform, "Web Browser Sign-in Warning");
        panel._signInWarningPanel.SceneObject.SetActive(false);

        card.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The poster options page: the chosen marker image, its printed width and the origin switch, with the chooser
    /// that pages through the marker images or shows them in a grid.
    /// </summary>
    internal static PosterTrackingOptionsPanel BuildPosterTrackingOptions(Transform overlayRoot)
    {
        var card = UIKit.FitToParent(UIFactory.CreateImage("Poster Tracking Options Panel", overlayRoot, new Vector2(960, 1300), Card));
        var options = card.SceneObject.AddComponent<PosterTrackingOptionsPanel>();

        var config = UIFactory.CreateStretched("Configuration Page", card.Transform);
        options._configurationPageUI = config.SceneObject;
        options._imageDisplay = ImageDataDisplay("Marker Image", config, new Vector2(560, 560), new Vector2(0, 230));
        var choose = UIFactory.CreateButton("Choose Image Button", config, "Choose Image", new Vector2(420, 90), new Vector2(0, -110), Accent, 32);
        choose.OnClick.AddListener(options.OnChooseImageButtonPressed);
        UIFactory.CreateText("Width Label", config, "Printed Width", 32, new Vector2(320, 80), new Vector2(-250, -240), TextAnchor.MiddleLeft);
        options._imageWidthInputField = UIFactory.CreateInputField("Image Width Field", config, new Vector2(400, 80), "15cm", new Vector2(150, -240), 32);
        options._imageWidthInputField.GetComponent<Image>()!.Color = UIFactory.PanelColor;
        options._respectModelOriginToggle = UIKit.Toggle("Respect Model Origin Toggle", config, "Keep Model Origin", new Vector2(560, 70), new Vector2(0, -350), fontSize: 34);
        var confirm = UIFactory.CreateButton("Confirm Button", config, "Start Poster Tracking", new Vector2(560, 110), new Vector2(0, -500), Accent, 34);
        confirm.OnClick.AddListener(options.OnConfirmButtonPressed);
        var noImages = UIFactory.CreateStretched("No Images Blocking Panel", config);
        noImages.OffsetMax = new Vector2(0, -140);
        noImages.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f, 0.7f);
        UIFactory.AddLabel(noImages, "No Marker Images Available", 36, TextAnchor.MiddleCenter, Color.White);
        noImages.SceneObject.SetActive(false);
        options._noImagesBlockingPanel = noImages.SceneObject;

        options._imageSelectionPanel = BuildImageChooser(card.Transform, options);

        // title bar last, so that the back button stays above both pages
        UIFactory.CreateText("Title", card.Transform, "Poster Tracking", 46, new Vector2(700, 80), new Vector2(0, 590));
        var back = UIFactory.CreateButton("Back Button", card.Transform, "\u2190", new Vector2(90, 90), new Vector2(-420, 590), UIFactory.PanelColor, 48);
        back.OnClick.AddListener(options.OnBackButtonPressed);

        card.SceneObject.SetActive(false);
        return options;
    }

    private static TrackingImageSelectionPanel BuildImageChooser(Transform parent, PosterTrackingOptionsPanel options)
    {
        var root = UIFactory.CreateStretched("Tracking Image Selection Panel", parent);
        var chooser = root.SceneObject.AddComponent<TrackingImageSelectionPanel>();

        var single = UIFactory.CreateStretched("Single Image Page", root);
        chooser._singleImagePage = single.SceneObject;
        chooser._currentImageDisplay = ImageDataDisplay("Current Image", single, new Vector2(560, 560), new Vector2(0, 230));
        chooser._leftButton = UIFactory.CreateButton("Left Button", single, "\u2190", new Vector2(100, 140), new Vector2(-390, 230), Accent, 56);
        chooser._leftButton.OnClick.AddListener(chooser.OnLeftButtonPressed);
        chooser._rightButton = UIFactory.CreateButton("Right Button", single, "\u2192", new Vector2(100, 140), new Vector2(390, 230), Accent, 56);
        chooser._rightButton.OnClick.AddListener(chooser.OnRightButtonPressed);
        chooser._fileNameText = UIFactory.CreateText("File Name", single, "", 34, new Vector2(860, 70), new Vector2(0, -110));
        var viewAll = UIFactory.CreateButton("View All Button", single, "View All", new Vector2(360, 90), new Vector2(0, -240), Accent, 32);
        viewAll.OnClick.AddListener(chooser.OnViewAllButtonPressed);
        chooser._confirmButton = UIFactory.CreateButton("Confirm Button", single, "Use This Image", new Vector2(560, 110), new Vector2(0, -500), Accent, 34);
        chooser._confirmButton.OnClick.AddListener(chooser.OnConfirmButtonPressed);
        chooser._trackingAdviceText = UIFactory.CreateText("Tracking Advice", single, "", 28, new Vector2(860, 150), new Vector2(0, -370));

        var all = UIFactory.CreateStretched("View All Images Page", root);
        chooser._viewAllImagesPage = all.SceneObject;
        var scroll = UIFactory.CreateScrollView("Image Grid", all, new Vector2(900, 1080), new Vector2(0, -70), new Color(0.9f, 0.91f, 0.93f, 1f));
        var content = scroll.Content!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(280, 280);
        grid.Spacing = new Vector2(16, 16);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sizer = scroll.SceneObject.AddComponent<ScrollableGridAutoSizer>();
        sizer.ColumnCount = 3;
        sizer.ContentGridLayout = grid;
        sizer.ScrollRect = scroll;
        chooser._gridParent = content;
        chooser._gridAutoSizer = sizer;

        // the cell template sits beside the grid: the sizer's set-up empties the grid
        var cell = UIFactory.CreateImage("Image Grid Button", all, new Vector2(280, 280), Color.White);
        var cellButton = cell.SceneObject.AddComponent<Button>();
        cellButton.TargetGraphic = cell;
        var gridButton = cell.SceneObject.AddComponent<TrackingImageDataGridButton>();
        cellButton.OnClick.AddListener(gridButton.OnButtonPressed);
        var marker = UIFactory.CreateImage("Current Selection Indicator", cell.Transform, new Vector2(280, 280), new Color(0.2f, 0.45f, 0.8f, 0.35f));
        marker.RaycastTarget = false;
        gridButton._currentSelectionIndicator = marker.SceneObject;
        gridButton._dataDisplay = ImageDataDisplay("Image", cell.Transform, new Vector2(250, 250), Vector2.Zero);
        cell.SceneObject.SetActive(false);
        chooser._imageGridButtonTemplate = gridButton;

        all.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return chooser;
    }

    /// <summary>A marker picture with the radial progress of its download and the error mark.</summary>
    private static TrackingImageDataDisplay ImageDataDisplay(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rect = UIFactory.CreateRect(name, parent, size, position);
        var display = rect.SceneObject.AddComponent<TrackingImageDataDisplay>();
        var picture = UIFactory.CreateImage("Picture", rect, size, Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        display._imageDisplay = picture;
        var progress = UIFactory.CreateRect("Progress Indicator", rect, size);
        var fill = UIFactory.CreateImage("Progress Fill", progress, new Vector2(size.X * 0.4f, size.X * 0.4f), Accent);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Radial360;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        display._progressFillImage = fill;
        display._progressIndicatorText = UIFactory.CreateText("Progress Text", progress, "", 26, new Vector2(size.X, 50), new Vector2(0, -size.X * 0.3f));
        display._progressIndicatorParent = progress.SceneObject;
        var error = UIFactory.CreateText("Error Indicator", rect, "\u2715", 80, new Vector2(160, 120));
        error.Color = new Color(0.7f, 0.12f, 0.12f, 1f);
        error.SceneObject.SetActive(false);
        display._errorIndicator = error.SceneObject;
        progress.SceneObject.SetActive(false);
        return display;
    }

    private static SceneObject ModeButton(string name, Transform parent, string label, Vector2 position, Action onPressed)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(400, 110), position, Accent, 32);
        button.SceneObject.GetComponentInChildren<Text>(true)!.Color = Color.White;
        button.OnClick.AddListener(onPressed);
        return button.SceneObject;
    }

    private static BlockingPanel Blocking(string name, Transform parent)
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
        panel.titleText = UIFactory.CreateText("Title", rect.Transform, "", 40, new Vector2(860, 70), new Vector2(0, 180));
        panel.errorText = UIFactory.CreateText("Message", rect.Transform, "", 30, new Vector2(860, 260), new Vector2(0, 10));
        UIKit.FitLongText(panel.errorText, 20);
        var close = UIFactory.CreateButton("Close Button", rect.Transform, "OK", new Vector2(240, 90), new Vector2(0, -190), null, 32);
        close.OnClick.AddListener(panel.Close);
        rect.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The progress of refreshes and loads: a shade over the whole window, so no control is pressed while it shows, with its card.</summary>
    private static ProgressPanel BuildProgressPanel(Transform canvas) => UIKit.ProgressPanel(canvas, "ProgressPanel");
}
