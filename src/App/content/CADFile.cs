/*
 * Holds one model record: its public fields are what the XML serializer reads and writes, and the
 * XmlIgnore members are run-time state built on top of them. After a record is read,
 * SetExperienceReferences must run so that its experiences and outputs can find their model.
 * Several getters work out their value on first use and keep it, so the stored fields have to be
 * filled before those getters are read. DownloadToCache fetches the model file on a background
 * worker, which shares its progress with readers through one volatile field.
 */
using System.Net;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ManageCache;
using XR.ModelSelect;

namespace XR.External;

/// <summary>
/// One model on the service with its experiences, outputs, linked files and properties. The same record is the
/// wire form of the service's listings and the stored form in the model list file and the cache index.
/// </summary>
[XmlType("CADFile")]
public class CADFile : ModelListingSelectable, ICacheableData
{
    public static readonly string COMMON_FOLDER_NAME = "Common";
    /// <summary>
    /// GetProperty treats spaces as underscores and ignores letter case, so this key also finds a
    /// property named "axis rotation".
    /// </summary>
    public const string PROPERTY_ROTATION = "Axis_Rotation";
    public const string ARR_UPLOAD_TYPE = "ARR_Upload_Type";
    public const string QR_OFFSET = "QR_CODE_OFFSET";
    public const string IMAGE_TRACKING_OFFSET = "IMAGE_TRACKING_OFFSET";

    // Stored fields, in the order of their elements.
    public Guid Id;
    /// <summary>
    /// May hold HTML entities; DisplayName decodes them, so "A &amp;amp; B" is shown as "A &amp;
    /// B".
    /// </summary>
    public string? Name;
    public byte[]? Image;
    public long FileSize;
    public Guid GuideId;
    public string? CintooId;
    public DateTime ModifiedDate;
    [XmlArray("ArrayOfExperience"), XmlArrayItem("Experience")]
    public Experience[]? Experiences;
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public AssociatedFile[]? AssociatedFiles;
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public RendererRecommendation[]? RendererRecommendations;
    /// <summary>
    /// The item element really is the plural "Outputs". With another name the serializer would pass
    /// over the outputs in lists already stored.
    /// </summary>
    [XmlArray("ArrayOfOutput"), XmlArrayItem("Outputs")]
    public Output[]? Outputs;
    public string? Folder;
    public Guid FolderId;

    // Run-time members.
    [XmlIgnore] public bool IsPosedModel;
    [XmlIgnore] public SceneObject? PosedModelObject;
    /// <summary>
    /// Stays null until the first alternative is added; the array is replaced on each change, not
    /// edited in place.
    /// </summary>
    [XmlIgnore] public CADFile[]? AlternativeCADFiles;
    [XmlIgnore] public bool IsPanoramic;
    /// <summary>For a record that stands for an output: the model the output belongs to.</summary>
    [XmlIgnore] public CADFile? BaseModelCADFile;

    private NonProcFile[]? _associatedNonProcFiles;
    private Sprite? _thumbnailSprite;
    private Quaternion _axisRotation = Quaternion.Identity;
    private Vector3 _imageTrackingOffset = Vector3.Zero;
    private string _arrUploadType = "";
    /// <summary>
    /// Flags are needed beside the values because identity, zero, empty text and false are also
    /// valid results and cannot mean "not read yet".
    /// </summary>
    private bool _hasEvaluatedRotation;
    private bool _hasEvaluatedImageTrackingOffset;
    private bool _hasEvaluatedUploadType;
    private bool _hasFBXOutput;
    private bool _hasEvaluatedFBXOutput;
    private BackgroundJob? _downloadWorker;
    private FileCacheManager? _cacheManager;
    /// <summary>
    /// -1 means no download, a failed one or a removed file; 0 is set at the start and 1 once the
    /// file is cached.
    /// </summary>
    private float _downloadToCacheProgress = -1f;

    /// <summary>
    /// The XML serializer needs a constructor without parameters.
    /// </summary>
    public CADFile() { }

    /// <summary>A record made on the device: an output seen as a model, a paged experience's model, an output reference.</summary>
    public CADFile(Guid id, string? name, DateTime modifiedDate, AssociatedFile[]? associatedFiles,
        RendererRecommendation[]? rendererRecommendations, CADFile? baseModelCADFile)
    {
        Id = id;
        Name = name;
        ModifiedDate = modifiedDate;
        // The arrays are kept by reference, so the new record shares them with whoever passed them
        // in.
        AssociatedFiles = associatedFiles;
        RendererRecommendations = rendererRecommendations;
        BaseModelCADFile = baseModelCADFile;
    }

    /// <summary>Copies the listing fields only: not the guide, integration, outputs, folder id or run-time members.</summary>
    public CADFile(CADFile other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Id = other.Id;
        Name = other.Name;
        Image = other.Image;
        FileSize = other.FileSize;
        ModifiedDate = other.ModifiedDate;
        // Arrays are shared with the source, not cloned. The experiences still point to the record
        // that last ran SetExperienceReferences, and running it on this copy would redirect them
        // for the source too.
        Experiences = other.Experiences;
        AssociatedFiles = other.AssociatedFiles;
        RendererRecommendations = other.RendererRecommendations;
        Folder = other.Folder;
    }

    // Listing entry.
    [XmlIgnore] public override ModelListingSelectableType SelectableType => ModelListingSelectableType.CADFile;
    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public override bool HasImage => Image != null && Image.Length > 0;
    [XmlIgnore] public override string SizeDisplayString => Helpers.GetSizeText(FileSize);

    /// <summary>The thumbnail, decoded once; the default model icon when the record has no picture.</summary>
    [XmlIgnore]
    public override Sprite? ImageSprite
    {
        get
        {
            if (!HasImage) return AdditionalFileHelper.Instance?.DefaultModelIcon;
            if (_thumbnailSprite is null)
            {
                var texture = new Texture2D(2, 2);
                // A failed decode keeps nothing, so the default icon is returned and the next read
                // tries again.
                if (!ImageConversion.LoadImage(texture, Image)) return AdditionalFileHelper.Instance?.DefaultModelIcon;
                // The rectangle is measured after LoadImage, so it covers the loaded picture and
                // not the 2 by 2 start size.
                _thumbnailSprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
            }
            return _thumbnailSprite;
        }
    }

    // Properties of the model.

    /// <summary>The value of the first property whose name matches the key, spaces read as underscores and letter case ignored.</summary>
    public string GetProperty(string key)
    {
        // A missing property, a null value and a null key all give empty text, which the callers
        // below take as "not set".
        if (RendererRecommendations == null || key == null) return "";
        string wanted = key.Replace(' ', '_');
        foreach (var recommendation in RendererRecommendations)
        {
            if (recommendation?.Name == null) continue;
            if (string.Equals(recommendation.Name.Replace(' ', '_'), wanted, StringComparison.InvariantCultureIgnoreCase))
                return recommendation.Value ?? "";
        }
        return "";
    }

    /// <summary>The rotation of the "Axis_Rotation" property (Euler degrees), identity without one; evaluated once.</summary>
    [XmlIgnore]
    public Quaternion AxisRotation
    {
        get
        {
            if (_hasEvaluatedRotation) return _axisRotation;
            // Raised before the parse, so the text is parsed at most once; later changes to the
            // properties are not seen.
            _hasEvaluatedRotation = true;
            string text = GetProperty(PROPERTY_ROTATION);
            if (!string.IsNullOrEmpty(text)) _axisRotation = MathX.Euler(text.ToVector3());
            return _axisRotation;
        }
    }

    /// <summary>The image-tracking offset, else the QR code offset, else zero; evaluated once.</summary>
    [XmlIgnore]
    public Vector3 ImageTrackingOffset
    {
        get
        {
            if (_hasEvaluatedImageTrackingOffset) return _imageTrackingOffset;
            _hasEvaluatedImageTrackingOffset = true;
            string text = GetProperty(IMAGE_TRACKING_OFFSET);
            // A property that is present but empty also falls through to the QR code offset.
            if (string.IsNullOrEmpty(text)) text = GetProperty(QR_OFFSET);
            if (!string.IsNullOrEmpty(text)) _imageTrackingOffset = text.ToVector3();
            return _imageTrackingOffset;
        }
    }

    /// <summary>
    /// The upload type property as text, empty without one, read once and then kept.
    /// </summary>
    [XmlIgnore]
    public string ARRUploadType
    {
        get
        {
            if (_hasEvaluatedUploadType) return _arrUploadType;
            _hasEvaluatedUploadType = true;
            _arrUploadType = GetProperty(ARR_UPLOAD_TYPE);
            return _arrUploadType;
        }
    }

    // Experiences and outputs.

    public bool HasExperience(string name) => GetExperience(name) != null;

    /// <summary>The first experience whose name, or else whose type, equals the text (letter case ignored).</summary>
    public Experience? GetExperience(string name)
    {
        if (Experiences == null) return null;
        foreach (var experience in Experiences)
        {
            if (experience == null) continue;
            // Both tests run on one entry before the next is tried. For "Guide", a first entry of
            // type "Guide" named "Intro" wins over a second entry named "Guide".
            if (string.Equals(experience.Name, name, StringComparison.OrdinalIgnoreCase)) return experience;
            if (string.Equals(experience.Type, name, StringComparison.OrdinalIgnoreCase)) return experience;
        }
        return null;
    }

    /// <summary>
    /// The text must be in the form Guid.ToString() gives, lower case with hyphens and no braces,
    /// because the comparison is exact.
    /// </summary>
    public Experience? GetExperienceFromGuid(string guid)
    {
        if (Experiences == null) return null;
        foreach (var experience in Experiences)
            if (experience != null && string.Equals(experience.Id.ToString(), guid, StringComparison.Ordinal)) return experience;
        return null;
    }

    /// <summary>
    /// Expects the same id format as the experience lookup; AdditionalFileHelper uses it to find
    /// the model that owns an output.
    /// </summary>
    public Output? GetOutputFileFromGuid(string guid)
    {
        if (Outputs == null) return null;
        foreach (var output in Outputs)
            if (output != null && string.Equals(output.Id.ToString(), guid, StringComparison.Ordinal)) return output;
        return null;
    }

    /// <summary>
    /// Looks for the type "ProductionLayout" alone, in exact letter case; a FactoryLayout is not
    /// found. Having none, or no experiences at all, is logged as an error and gives null.
    /// </summary>
    public Experience? GetFirstLayout()
    {
        if (Experiences != null)
            foreach (var experience in Experiences)
                if (experience != null && string.Equals(experience.Type, AdditionalFileHelper.ExpNameProductionLayoutLEGACY, StringComparison.Ordinal))
                    return experience;
        Log.Error("No layout associated with model: " + Name);
        return null;
    }

    /// <summary>
    /// Returns a position in Experiences, matched by name and not by type, or -1 when there is
    /// none.
    /// </summary>
    public int GetUngroupIndexForCADFile()
    {
        if (Experiences == null) return -1;
        for (int i = 0; i < Experiences.Length; i++)
            if (Experiences[i]?.Name != null && Experiences[i].Name!.ToLower() == AdditionalFileHelper.ExpNameUngroup)
                return i;
        return -1;
    }

    [XmlIgnore]
    public bool HasFBXFileOutput
    {
        get
        {
            if (_hasEvaluatedFBXOutput) return _hasFBXOutput;
            // The answer is kept even when false, so Outputs must be filled before the first read.
            _hasEvaluatedFBXOutput = true;
            _hasFBXOutput = Outputs != null && Outputs.Any(o => o != null && o.Type == Output.TYPE_FBX_DEFAULT);
            return _hasFBXOutput;
        }
    }

    /// <summary>
    /// Goes by the experience's name in exact letter case, not its type, and is worked out afresh
    /// on each read.
    /// </summary>
    [XmlIgnore]
    public bool HasAnimationExperience =>
        Experiences != null && Experiences.Any(e => e != null && string.Equals(e.Name, AdditionalFileHelper.ExpNameAnimation, StringComparison.Ordinal));

    [XmlIgnore] public bool IsCommon => Folder == COMMON_FOLDER_NAME;

    /// <summary>The experiences followed by the outputs.</summary>
    [XmlIgnore]
    public ModelAdditionalFile[] AllAdditionalFiles =>
        (Experiences ?? Array.Empty<Experience>()).Cast<ModelAdditionalFile>()
        .Concat(Outputs ?? Array.Empty<Output>()).ToArray();

    /// <summary>
    /// Filters into a new array on each read, so keep the result in a local when looping over it.
    /// </summary>
    [XmlIgnore] public Experience[] UserSelectableExperiences => AdditionalFileHelper.GetUserSelectableExperiences(Experiences);
    [XmlIgnore] public Output[] UserSelectableOutputs => AdditionalFileHelper.GetUserSelectableOutputs(Outputs);

    [XmlIgnore]
    public List<ModelAdditionalFile> UserSelectableAdditionalFiles
    {
        get
        {
            var list = new List<ModelAdditionalFile>(UserSelectableExperiences);
            list.AddRange(UserSelectableOutputs);
            return list;
        }
    }

    /// <summary>
    /// These counts run the filters again, so they match the lists above but cost a full pass each
    /// time.
    /// </summary>
    [XmlIgnore] public int UserSelectableExperienceCount => UserSelectableExperiences.Length;
    [XmlIgnore] public int UserSelectableOutputCount => UserSelectableOutputs.Length;
    [XmlIgnore] public int UserSelectableAdditionalFilesCount => UserSelectableExperienceCount + UserSelectableOutputCount;

    /// <summary>Points every experience and output at this record; every reader of model records calls it.</summary>
    public void SetExperienceReferences()
    {
        // The back reference has to be set again whenever an experience or output is added or an
        // array is replaced.
        if (Experiences != null)
            foreach (var experience in Experiences)
                if (experience != null) experience.AssociatedCADFile = this;
        if (Outputs != null)
            foreach (var output in Outputs)
                if (output != null) output.AssociatedCADFile = this;
    }

    /// <summary>
    /// Overwrites the date of each output with the model's, so ModifiedDate must be set first.
    /// </summary>
    public void FixOutputModifiedDates()
    {
        if (Outputs == null) return;
        foreach (var output in Outputs)
            if (output != null) output.ModifiedDate = ModifiedDate;
    }

    // Alternative models.

    public int GetAlternativeCADFileIndex(CADFile cadFile)
    {
        // Alternatives are matched by Id alone, even for posed models, which Equals compares by
        // name.
        if (AlternativeCADFiles == null || cadFile == null) return -1;
        for (int i = 0; i < AlternativeCADFiles.Length; i++)
            if (AlternativeCADFiles[i] != null && AlternativeCADFiles[i].Id == cadFile.Id) return i;
        return -1;
    }

    public bool AlternateCADFile(CADFile cadFile) => GetAlternativeCADFileIndex(cadFile) != -1;

    public void AddAlternateCADFile(CADFile cadFile, bool asOriginalCADFile)
    {
        // A model already in the list ends the call here, before the link back is made.
        if (cadFile == null || AlternateCADFile(cadFile)) return;
        var list = AlternativeCADFiles == null ? new CADFile[1] : new CADFile[AlternativeCADFiles.Length + 1];
        AlternativeCADFiles?.CopyTo(list, 0);
        list[^1] = cadFile;
        AlternativeCADFiles = list;
        // The link back passes false, which stops the two records from calling each other without
        // end.
        if (asOriginalCADFile) cadFile.AddAlternateCADFile(this, false);
    }

    public void RemoveAlternateCADFile(CADFile cadFile, bool asOriginalCADFile)
    {
        int index = GetAlternativeCADFileIndex(cadFile);
        if (index == -1) return;
        var list = new List<CADFile>(AlternativeCADFiles!);
        list.RemoveAt(index);
        // Removing the last alternative leaves an empty array, not null.
        AlternativeCADFiles = list.ToArray();
        // Undoes the link on the other side; false again ends the exchange after one step.
        if (asOriginalCADFile) cadFile.RemoveAlternateCADFile(this, false);
    }

    /// <summary>Same model: by name for two posed models, otherwise by id.</summary>
    public virtual bool Equals(CADFile? other)
    {
        if (other is null)
        {
            Log.Error("In CADFile equality operator, other CADFile is null");
            return false;
        }
        // With just one of the two posed, the comparison falls to the ids.
        if (IsPosedModel && other.IsPosedModel) return string.Equals(Name, other.Name, StringComparison.Ordinal);
        return Id == other.Id;
    }

    // Linked files.

    [XmlIgnore]
    public NonProcFile[]? AssociatedNonProcFiles
    {
        get
        {
            // Converted on first use and then kept, so replacing AssociatedFiles later has no
            // effect here. An empty or null list leaves the result null.
            if (AssociatedFiles != null && AssociatedFiles.Length > 0 && _associatedNonProcFiles == null)
                _associatedNonProcFiles = AssociatedFileHelpers.ConvertToStandardFormatArray(AssociatedFiles);
            return _associatedNonProcFiles;
        }
    }

    [XmlIgnore] public bool HasAssociatedNonProcFiles => AssociatedNonProcFiles is { Length: > 0 };

    // Device cache.

    [XmlIgnore] public virtual float DownloadToCacheProgress => Volatile.Read(ref _downloadToCacheProgress);

    /// <summary>
    /// The download worker writes while other threads may read, hence the volatile access on both
    /// sides.
    /// </summary>
    internal void SetDownloadToCacheProgress(float value) => Volatile.Write(ref _downloadToCacheProgress, value);

    public void OverrideDownloadToCacheProgress(bool cached) => SetDownloadToCacheProgress(cached ? 1f : -1f);

    /// <summary>Fetches the model file into the cache of the server in use on a background worker.</summary>
    public virtual BackgroundJob DownloadToCache(Action<float>? progressCallback)
    {
        // The manager is remembered, so later downloads and RemoveFromCache on this record go to
        // the same cache.
        _cacheManager ??= FileCacheManager.Instance;
        SetDownloadToCacheProgress(0f);
        var worker = new BackgroundJob();
        _downloadWorker = worker;
        // The caller's callback runs first, then the field is updated. The closing 1 or -1 is sent
        // from the worker, so the callback must cope with being called off the caller's thread.
        Action<float> reporter = progressCallback == null
            ? SetDownloadToCacheProgress
            : value => { progressCallback(value); SetDownloadToCacheProgress(value); };
        // Copied to locals so that the job works with the values at the time of the call, even if
        // the record changes meanwhile. A null manager makes the request below null, which counts
        // as a failed download.
        var cacheManager = _cacheManager;
        Guid id = Id;
        DateTime date = ModifiedDate;
        long size = FileSize;
        Action<BackgroundJob> work = _ =>
        {
            try
            {
                // a file the cache could not get is a failed download, whatever the transfer reported
                if (cacheManager?.RequestCADModel(id, date, reporter, size) == null) reporter(-1f);
                else reporter(1f);
            }
            catch (Exception ex)
            {
                Log.Error("CADFile - download to cache failed: " + ex.Message);
                reporter(-1f);
            }
        };
        // When the job cannot start, the progress goes back to -1 but the caller's callback is not
        // told; the worker is returned all the same.
        if (!worker.Run(work))
        {
            Log.Error("CADFile - the download worker is busy and could not start");
            SetDownloadToCacheProgress(-1f);
        }
        return worker;
    }

    /// <summary>
    /// Uses the manager of an earlier download if there was one, else the current instance; without
    /// either, only the progress is reset.
    /// </summary>
    public virtual void RemoveFromCache()
    {
        (_cacheManager ?? FileCacheManager.Instance)?.DeleteCachedFileByID(CachedFile.CachedFileType.Model, Id.ToString());
        SetDownloadToCacheProgress(-1f);
    }
}
