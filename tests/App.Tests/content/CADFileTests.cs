/*
 * Exercises the model record and its child records: property look-ups, parsed rotations and
 * offsets, experience searches, equality, two-way links, cached values and download progress.
 * Simple cases build a bare CADFile or go through WithProperties; cases that need a filled record
 * parse ContentFixtures.ModelList with ContentXml and take its first model. Several derived values
 * are computed once and kept, so the order of reading and changing a record matters in those
 * tests. The logging test hooks a shared event and has to release it again.
 */
using System.Numerics;
using Brimvale.Platform;
using XR.External;

namespace App.Tests.Content;

public class CADFileTests
{
    /// <summary>
    /// Keeps the pairs in the order given, which the first-match test relies on. Without arguments
    /// the recommendations become an empty array, not null.
    /// </summary>
    private static CADFile WithProperties(params (string name, string value)[] properties) => new()
    {
        Name = "Model",
        RendererRecommendations = properties.Select(p => new RendererRecommendation(p.name, p.value)).ToArray(),
    };

    [Theory]
    [InlineData("Axis Rotation")]
    [InlineData("axis_rotation")]
    [InlineData("AXIS_ROTATION")]
    public void Property_names_match_with_spaces_as_underscores_and_any_case(string storedName)
    {
        // The last pair is spelled exactly like the query, yet "first" is expected: the earliest
        // entry that matches after normalizing wins over a later exact one.
        var model = WithProperties(("Other", "x"), (storedName, "first"), ("Axis_Rotation", "second"));
        Assert.Equal("first", model.GetProperty("Axis_Rotation"));
        Assert.Equal("first", model.GetProperty("Axis Rotation"));
        // An unknown name and a record without recommendations both give an empty text, so callers
        // need no null check.
        Assert.Equal("", model.GetProperty("Missing"));
        Assert.Equal("", new CADFile().GetProperty("Axis_Rotation"));
    }

    [Fact]
    public void Axis_rotation_of_ninety_degrees_is_a_quarter_turn_about_the_vertical_axis()
    {
        // The text holds degrees as x,y,z. A turn of 90 about Y takes +Z (0,0,1) to +X: x = sin 90
        // = 1 and z = cos 90 = 0. Four decimals absorb the float error.
        var rotation = WithProperties(("Axis Rotation", "0,90,0")).AxisRotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(1f, forward.X, 4);
        Assert.Equal(0f, forward.Z, 4);
        Assert.Equal(0f, forward.Y, 4);
    }

    [Theory]
    [InlineData("0,90")]
    [InlineData("")]
    [InlineData("a,b,c,d")]
    public void Axis_rotation_without_three_numbers_is_identity(string text)
    {
        // Two parts, an empty text and four non-numeric parts each fall back to identity instead
        // of throwing.
        Assert.Equal(Quaternion.Identity, WithProperties(("Axis_Rotation", text)).AxisRotation);
    }

    [Fact]
    public void Axis_rotation_is_evaluated_once()
    {
        var model = WithProperties(("Axis_Rotation", "0,90,0"));
        var first = model.AxisRotation;
        // Removes the source of the value. A second evaluation would find no property and return
        // identity, so equality with the first result shows that the rotation is kept; later
        // changes to the property do not reach a rotation already read.
        model.RendererRecommendations = null;
        Assert.Equal(first, model.AxisRotation);
    }

    [Theory]
    [InlineData("1,2,3", "4,5,6", 1f, 2f, 3f)]
    [InlineData(null, "4.5,5,-6", 4.5f, 5f, -6f)]
    [InlineData(null, null, 0f, 0f, 0f)]
    public void Image_tracking_offset_prefers_the_image_tracking_property(string? imageOffset, string? qrOffset, float x, float y, float z)
    {
        var properties = new List<(string, string)>();
        // The QR offset goes in first, so the preference for the image tracking offset cannot come
        // from the order of the entries.
        if (qrOffset != null) properties.Add(("QR_CODE_OFFSET", qrOffset));
        if (imageOffset != null) properties.Add(("IMAGE_TRACKING_OFFSET", imageOffset));
        // German number format has a decimal comma and a point as group separator, so parsing by
        // the current culture would read "4.5" as 45.
        using (new CultureScope("de-DE"))
            Assert.Equal(new Vector3(x, y, z), WithProperties(properties.ToArray()).ImageTrackingOffset);
    }

    [Fact]
    public void Experience_look_ups_follow_their_own_case_rules()
    {
        var model = new CADFile
        {
            Name = "M",
            Experiences = new[]
            {
                new Experience { Id = Guid.NewGuid(), Name = "Animation", Type = "Snapshots" },
                new Experience { Id = Guid.NewGuid(), Name = "Ungroup", Type = "ProductionLayout" },
            },
        };
        // HasExperience finds the name and GetExperience the type, both ignoring case.
        Assert.True(model.HasExperience("animation"));
        Assert.Same(model.Experiences[1], model.GetExperience("productionlayout"));
        Assert.True(model.HasAnimationExperience);
        Assert.Same(model.Experiences[1], model.GetFirstLayout());
        Assert.Equal(1, model.GetUngroupIndexForCADFile());
        Assert.Same(model.Experiences[0], model.GetExperienceFromGuid(model.Experiences[0].Id.ToString()));
        // The id is compared as text: Guid.ToString() gives lower-case digits, so the same id in
        // upper case finds nothing.
        Assert.Null(model.GetExperienceFromGuid(model.Experiences[0].Id.ToString().ToUpperInvariant()));

        // HasAnimationExperience wants the exact spelling "Animation", unlike HasExperience, which
        // accepted the lower-case form above.
        model.Experiences[0].Name = "animation";
        Assert.False(model.HasAnimationExperience);
        Assert.False(new CADFile().HasExperience("x"));
        Assert.Equal(-1, new CADFile().GetUngroupIndexForCADFile());
    }

    [Fact]
    public void Missing_layout_logs_an_error()
    {
        var lines = new List<string>();
        // Filters by level, so the assertions below also prove that the messages were logged as
        // errors.
        void Capture(LogLevel level, string message) { if (level == LogLevel.Error) lines.Add(message); }
        Log.MessageLogged += Capture;
        try
        {
            Assert.Null(new CADFile { Name = "Pump" }.GetFirstLayout());
            Assert.False(new CADFile().Equals((CADFile?)null));
        }
        finally
        {
            // Detaching in finally keeps a failed assertion from leaving the handler attached for
            // later tests.
            Log.MessageLogged -= Capture;
        }
        // Searching for the message, not comparing the whole list, tolerates errors that other
        // tests may log through the same event.
        Assert.Contains("No layout associated with model: Pump", lines);
        Assert.Contains("In CADFile equality operator, other CADFile is null", lines);
    }

    [Fact]
    public void Posed_models_compare_by_name_others_by_id()
    {
        var a = new CADFile { Id = Guid.NewGuid(), Name = "Robot", IsPosedModel = true };
        var b = new CADFile { Id = Guid.NewGuid(), Name = "Robot", IsPosedModel = true };
        Assert.True(a.Equals(b));
        // One unposed side is enough to switch the comparison from names to ids, and these ids
        // differ.
        b.IsPosedModel = false;
        Assert.False(a.Equals(b));
        // The new record has no name and is not posed, so only the shared id can make the two
        // equal.
        Assert.True(a.Equals(new CADFile { Id = a.Id }));
    }

    [Fact]
    public void Alternatives_link_both_ways_once_and_unlink_both_ways()
    {
        var a = new CADFile { Id = Guid.NewGuid() };
        var b = new CADFile { Id = Guid.NewGuid() };
        a.AddAlternateCADFile(b, true);
        // Repeating the call must not add a second link on either side; the Single checks below
        // would fail on a duplicate.
        a.AddAlternateCADFile(b, true);
        Assert.Same(b, Assert.Single(a.AlternativeCADFiles!));
        Assert.Same(a, Assert.Single(b.AlternativeCADFiles!));
        // A different instance with the same id counts as linked, so membership does not depend on
        // the reference.
        Assert.True(a.AlternateCADFile(new CADFile { Id = b.Id }));

        a.RemoveAlternateCADFile(b, true);
        // After the last link goes, the collections are empty but not null.
        Assert.Empty(a.AlternativeCADFiles!);
        Assert.Empty(b.AlternativeCADFiles!);
        Assert.Equal(-1, a.GetAlternativeCADFileIndex(b));
    }

    [Fact]
    public void References_outputs_and_selectable_files()
    {
        var model = ContentXml.Read<CADFile[]>(ContentFixtures.ModelList, out _)![0];
        model.Experiences = model.Experiences!.Append(new Experience { Name = "waypoints", Type = "Snapshots" }).ToArray();
        model.Outputs = model.Outputs!.Append(new Output { Name = "Export", Type = "FBX_DEFAULT" }).ToArray();
        // Has to run after the arrays are extended, or the appended experience and output would
        // get no back reference to the model.
        model.SetExperienceReferences();
        Assert.All(model.AllAdditionalFiles, f => Assert.Same(model, f.AssociatedCADFile));
        // Two experiences and two outputs make four files; one of each kind is selectable, hence 1
        // + 1 = 2 below.
        Assert.Equal(4, model.AllAdditionalFiles.Length);
        Assert.Equal(1, model.UserSelectableExperienceCount);
        Assert.Equal(1, model.UserSelectableOutputCount);
        Assert.Equal(2, model.UserSelectableAdditionalFilesCount);
        Assert.True(model.HasFBXFileOutput);
        Assert.True(model.IsCommon);

        var output = model.Outputs![0];
        var asModel = output.OutputAsCADFile;
        // The model view of an output is built once and reused. It carries the output's own id but
        // shares the base model's linked files by reference.
        Assert.Same(asModel, output.OutputAsCADFile);
        Assert.Equal(output.Id, asModel.Id);
        Assert.Same(model, asModel.BaseModelCADFile);
        Assert.Same(model.AssociatedFiles, asModel.AssociatedFiles);
        Assert.Equal(model.Id, output.GetLinkedModelGUID());

        // Overwrites the output dates with the model's. The fixture's output is 0.2 seconds older
        // than its model and the appended one has no date, so both really change.
        model.FixOutputModifiedDates();
        Assert.All(model.Outputs, o => Assert.Equal(model.ModifiedDate, o.ModifiedDate));

        var linked = model.AssociatedNonProcFiles!;
        Assert.Same(linked, model.AssociatedNonProcFiles);
        Assert.Equal("Manual.pdf", Assert.Single(linked).Name);
        Assert.True(model.HasAssociatedNonProcFiles);
        Assert.False(new CADFile().HasAssociatedNonProcFiles);
    }

    [Fact]
    public void Copy_constructor_copies_the_listing_fields_only()
    {
        var model = ContentXml.Read<CADFile[]>(ContentFixtures.ModelList, out _)![0];
        var copy = new CADFile(model);
        Assert.Equal(model.Id, copy.Id);
        Assert.Same(model.Experiences, copy.Experiences);
        Assert.Equal(model.Folder, copy.Folder);
        // The source has outputs, a CintooId and a folder id, so these empty values show what the
        // copy leaves out. Experiences are shared by reference, and progress starts at -1.
        Assert.Null(copy.Outputs);
        Assert.Null(copy.CintooId);
        Assert.Equal(Guid.Empty, copy.FolderId);
        Assert.Equal(-1f, copy.DownloadToCacheProgress);
    }

    [Fact]
    public void Thumbnail_is_decoded_once_and_the_default_icon_stands_in_without_one()
    {
        var model = ContentXml.Read<CADFile[]>(ContentFixtures.ModelList, out _)![0];
        var sprite = model.ImageSprite!;
        Assert.Same(sprite, model.ImageSprite);
        Assert.Equal(3, sprite.Texture.Width);
        Assert.Equal(2, sprite.Texture.Height);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.True(model.HasImage);
        Assert.Null(new CADFile().ImageSprite);
        Assert.False(new CADFile { Image = Array.Empty<byte>() }.HasImage);
    }

    /// <summary>
    /// Units step by 1024 and fractions are cut: 1023 / 1024 gives "0 KB", while 1024 * 1024 gives
    /// "1 MB". Zero bytes give an empty text, not "0 KB".
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(1023L, "0 KB")]
    [InlineData(1048576L, "1 MB")]
    [InlineData(1073741824L, "1 GB")]
    public void Size_text_of_the_records(long bytes, string text)
    {
        Assert.Equal(text, new CADFile { FileSize = bytes }.SizeDisplayString);
    }

    /// <summary>
    /// The result is the mean, (1 + 0.5) / 2 = 0.75, unless either side is -1, which makes the
    /// whole -1 instead of being averaged in.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 0.75f)]
    [InlineData(0f, 1f, 0.5f)]
    [InlineData(-1f, 1f, -1f)]
    [InlineData(1f, -1f, -1f)]
    public void Experience_progress_combines_its_own_with_its_models(float own, float model, float combined)
    {
        var cadFile = new CADFile();
        cadFile.OverrideDownloadToCacheProgress(true);
        var experience = new Experience { AssociatedCADFile = cadFile };
        SetProgress(cadFile, model);
        SetProgress(experience, own);
        Assert.Equal(combined, experience.DownloadToCacheProgress, 5);
    }

    [Fact]
    public void Progress_of_an_output_follows_the_base_model()
    {
        var baseModel = new CADFile();
        // The output's model never gets a progress of its own here, so 0.75 = (0.5 + 1) / 2 can
        // only use the base model's value.
        SetProgress(baseModel, 1f);
        var outputModel = new CADFile { BaseModelCADFile = baseModel };
        var experience = new Experience { AssociatedCADFile = outputModel };
        SetProgress(experience, 0.5f);
        Assert.Equal(0.75f, experience.DownloadToCacheProgress, 5);
        Assert.Equal(-1f, new Experience().DownloadToCacheProgress);
    }

    private static void SetProgress(CADFile record, float value) => record.SetDownloadToCacheProgress(value);
    /// <summary>
    /// Experience arguments bind to this overload through their base type.
    /// </summary>
    private static void SetProgress(ModelAdditionalFile record, float value) => record.SetDownloadToCacheProgress(value);
}
