/*
 * Classifies experiences and outputs by their type text, and by name in places, to decide which a
 * user may pick and which icon and label each gets. The static filters compare lower-cased text
 * and keep no state, while the icon lookups read sprites that SetSceneData must have stored first.
 * Awake registers the component with Services and OnDestroy takes it out again, so Instance can be
 * null outside that span. GetOutputFileBaseModelGuid is the exception to working from the records
 * passed in: it searches the model list of FileCacheManager.
 */
using System.Globalization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// The type names of experiences and outputs, which of them a user may pick, and the icon and display name of
/// each kind. The icons are set in scene data; everything else is a pure function of the records.
/// </summary>
public sealed class AdditionalFileHelper : Component
{
    /// <summary>
    /// These texts are compared with the Type, and sometimes the Name, that records carry, so
    /// changing a value stops existing records from matching.
    /// </summary>
    public const string ExpNameFactoryLayout = "FactoryLayout";
    public const string ExpNameDesignReview = "DesignReview";
    public const string ExpNameProductionLayoutLEGACY = "ProductionLayout";
    public const string ExpNameAnimation = "Animation";
    public const string ExpNameMaterialConfig = "MaterialConfiguration";
    public const string ExpNameSnapshots = "Snapshots";
    public const string ExpNameSnapshotsLEGACY = "Snapshot";
    public const string ExpNameScanData = "ScanData";
    public const string ExpNameWaypoints = "Waypoints";
    public const string ExpNamePanoramicImageGroup = "PanoramicImages";
    public const string ExpNameGuides = "Guide";
    /// <summary>
    /// Must stay lower case: CADFile.GetUngroupIndexForCADFile lowers the experience's name but
    /// compares it with this text as it is.
    /// </summary>
    public const string ExpNameUngroup = "ungroup";
    public const string ExpNameGroups = "groups";
    public const string ExpNameSwapConfiguration = "SwapConfiguration";
    public const string ExpNamePMI = "PMI";
    public const string ExpCintooLayout = "CintooLayout";
    public const string OutputNameAlternateBinary = "Alt_Bin";

    public static AdditionalFileHelper? Instance => Services.Find<AdditionalFileHelper>();

    // Set in scene data.
    private Sprite? _defaultModelIcon;
    private Sprite? _folderIcon;
    private Sprite? _unknownTypeIcon;
    private Sprite? _factoryLayoutIcon;
    private Sprite? _designReviewIcon;
    private Sprite? _snapshotsIcon;
    private Sprite? _panoramasIcon;
    private Sprite? _guidesIcon;
    private Sprite? _waypointsIcon;
    private Sprite? _animationsIcon;
    private Sprite? _cintooIcon;
    private Sprite? _alternateBinaryIcon;

    /// <summary>The icons, as the scene that holds the component sets them.</summary>
    public void SetSceneData(Sprite? defaultModelIcon = null, Sprite? folderIcon = null, Sprite? unknownTypeIcon = null,
        Sprite? factoryLayoutIcon = null, Sprite? designReviewIcon = null, Sprite? snapshotsIcon = null,
        Sprite? panoramasIcon = null, Sprite? guidesIcon = null, Sprite? waypointsIcon = null,
        Sprite? animationsIcon = null, Sprite? cintooIcon = null, Sprite? alternateBinaryIcon = null)
    {
        // Each call sets all the icons, so an argument left out clears the icon an earlier call
        // had set.
        _defaultModelIcon = defaultModelIcon;
        _folderIcon = folderIcon;
        _unknownTypeIcon = unknownTypeIcon;
        _factoryLayoutIcon = factoryLayoutIcon;
        _designReviewIcon = designReviewIcon;
        _snapshotsIcon = snapshotsIcon;
        _panoramasIcon = panoramasIcon;
        _guidesIcon = guidesIcon;
        _waypointsIcon = waypointsIcon;
        _animationsIcon = animationsIcon;
        _cintooIcon = cintooIcon;
        _alternateBinaryIcon = alternateBinaryIcon;
    }

    public Sprite? DefaultModelIcon => _defaultModelIcon;
    public Sprite? FolderIcon => _folderIcon;
    public Sprite? UnknownTypeIcon => _unknownTypeIcon;
    public Sprite? FactoryLayoutIcon => _factoryLayoutIcon;
    public Sprite? AlternateBinaryIcon => _alternateBinaryIcon;
    public static Color DefaultThumbnailColor => new(1f, 1f, 1f, 1f);

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>
    /// Both sides of a comparison go through here, so the same culture's casing rules apply to
    /// each.
    /// </summary>
    private static string Lower(string text) => text.ToLower(CultureInfo.CurrentCulture);

    /// <summary>
    /// True when the experience's type equals one of the names (letter case ignored), or, failing that, when its
    /// name contains one of them.
    /// </summary>
    public static bool ExperienceMatchesAnyType(Experience experience, params string[] typeNames)
    {
        if (experience == null || typeNames == null) return false;
        if (experience.Type != null)
        {
            // The type is tested against all the names before the experience's name is looked at.
            // Type "Custom" and name "My Snapshots 2" fail the equality test for "Snapshots" but
            // match below, because the name only has to contain it.
            string type = Lower(experience.Type);
            foreach (var name in typeNames)
                if (type == Lower(name)) return true;
        }
        if (experience.Name != null)
        {
            string expName = Lower(experience.Name);
            foreach (var name in typeNames)
                if (expName.Contains(Lower(name), StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public static bool IsLayoutTypeExperience(string? expName)
    {
        // Null is no layout. Otherwise the whole text must equal one of three names, so
        // "factorylayout" passes and "FactoryLayout 2" does not.
        if (expName == null) return false;
        string name = Lower(expName);
        return name == Lower(ExpNameFactoryLayout) || name == Lower(ExpNameDesignReview) || name == Lower(ExpNameProductionLayoutLEGACY);
    }

    /// <summary>
    /// Works as an allow list: layouts, design reviews and both snapshot spellings pass, while a
    /// new or unknown type stays hidden until it is added here.
    /// </summary>
    public static bool ExperienceShouldBeShownToUser(string? expName)
    {
        if (string.IsNullOrEmpty(expName)) return false;
        string name = Lower(expName);
        return name == Lower(ExpNameFactoryLayout) || name == Lower(ExpNameDesignReview) ||
               name == Lower(ExpNameProductionLayoutLEGACY) || name == Lower(ExpNameSnapshots) ||
               name == Lower(ExpNameSnapshotsLEGACY);
    }

    /// <summary>
    /// The exact complement of the check above, so null and empty text count as hidden.
    /// </summary>
    public static bool ExperienceShouldBeHiddenFromUser(string? expName) => !ExperienceShouldBeShownToUser(expName);

    /// <summary>
    /// Alt_Bin, in any letter case, is the one output type shown; null is hidden.
    /// </summary>
    public static bool OutputShouldBeHiddenFromUser(string? outputType) =>
        outputType == null || Lower(outputType) != Lower(OutputNameAlternateBinary);

    /// <summary>
    /// Null entries are dropped before IsUserSelectable is called, the order is kept, and a null
    /// array gives an empty one, so callers can use the result without a null check.
    /// </summary>
    public static Experience[] GetUserSelectableExperiences(Experience[]? allExperiences) =>
        allExperiences == null ? Array.Empty<Experience>() : allExperiences.Where(e => e != null && e.IsUserSelectable()).ToArray();

    public static Output[] GetUserSelectableOutputs(Output[]? allOutputs) =>
        allOutputs == null ? Array.Empty<Output>() : allOutputs.Where(o => o != null && o.IsUserSelectable()).ToArray();

    /// <summary>The model of the cached model list that has an output with this id; the empty id when none has.</summary>
    public static Guid GetOutputFileBaseModelGuid(Guid outputGUID)
    {
        var models = Services.Require<FileCacheManager>(typeof(AdditionalFileHelper)).RequestModels();
        if (models == null) return Guid.Empty;
        // GetOutputFileFromGuid compares text exactly with Guid.ToString(), so the id has to be
        // formatted the same way here. The first model that has the output wins.
        string idText = outputGUID.ToString();
        foreach (var model in models)
            if (model?.GetOutputFileFromGuid(idText) != null) return model.Id;
        return Guid.Empty;
    }

    /// <summary>
    /// Chooses by run-time type; null or any other kind of additional file gets the unknown-type
    /// icon.
    /// </summary>
    public Sprite? GetSpriteForAdditionalFile(ModelAdditionalFile additionalFile) => additionalFile switch
    {
        Experience experience => GetSpriteForExperience(experience),
        Output output => GetSpriteForOutput(output),
        _ => UnknownTypeIcon,
    };

    /// <summary>
    /// The name stands in only when the type is null or empty. With neither, the key is empty and
    /// the lookups below take their default arm.
    /// </summary>
    private static string ExperienceKey(Experience experience) =>
        string.IsNullOrEmpty(experience.Type) ? experience.Name ?? "" : experience.Type;

    /// <summary>
    /// These arms match letter case exactly, unlike the filters above. A known kind whose icon was
    /// not set gives null, not the unknown-type icon.
    /// </summary>
    public Sprite? GetSpriteForExperience(Experience experience) => ExperienceKey(experience) switch
    {
        ExpNameFactoryLayout or ExpNameProductionLayoutLEGACY => _factoryLayoutIcon,
        ExpNameDesignReview => _designReviewIcon,
        ExpNameSnapshots or ExpNameSnapshotsLEGACY => _snapshotsIcon,
        ExpNamePanoramicImageGroup => _panoramasIcon,
        ExpNameGuides => _guidesIcon,
        ExpNameWaypoints => _waypointsIcon,
        ExpNameAnimation => _animationsIcon,
        ExpCintooLayout => _cintooIcon,
        _ => _unknownTypeIcon,
    };

    /// <summary>
    /// Uses the same key as the icon, so label and icon agree on the kind. A kind without an arm,
    /// such as MaterialConfiguration, reads "Experience".
    /// </summary>
    public string GetDisplayNameForExperience(Experience experience) => ExperienceKey(experience) switch
    {
        ExpNameFactoryLayout => "Factory Layout",
        ExpNameProductionLayoutLEGACY => "Production Layout",
        ExpNameDesignReview => "Design Review",
        ExpNameSnapshots or ExpNameSnapshotsLEGACY => "Snapshots",
        ExpNamePanoramicImageGroup => "360 Viewer",
        ExpNameGuides => "Guide",
        ExpNameWaypoints => "Waypoints",
        ExpNameAnimation => "Animation",
        _ => "Experience",
    };

    public Sprite? GetSpriteForOutput(Output output)
    {
        // Type first, then name, as for experiences, and again with exact letter case.
        string key = string.IsNullOrEmpty(output.Type) ? output.Name ?? "" : output.Type;
        return key == OutputNameAlternateBinary ? AlternateBinaryIcon : UnknownTypeIcon;
    }
}
