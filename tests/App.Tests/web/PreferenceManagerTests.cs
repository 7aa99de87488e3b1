using XR;
using System.Globalization;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

public sealed class PreferenceManagerTests
{
    private static PreferenceManager Refreshed(out StandIn standIn, params (string Name, string Value)[] preferences)
    {
        standIn = StandIn.Start(c =>
        {
            // The order given is kept, which the duplicate-name test relies on.
            foreach (var (name, value) in preferences)
                c.ClientPreferences.Add(new PreferenceConfig { ClientType = "PelorinARAndroid", Name = name, Value = value });
            // Belongs to another client type and must not be picked up. If it were, VerboseDebug
            // would be true in the defaults test and a duplicate name in others.
            c.ClientPreferences.Add(new PreferenceConfig { ClientType = "SomeOtherClient", Name = "VerboseDebug", Value = "True" });
        });
        standIn.Connect();
        var manager = PreferenceManager.Instance;
        // BeginRefresh returns before the work is done, so the state is polled. SpinUntil gives
        // false after 10 seconds, which fails the test instead of hanging it.
        manager.BeginRefresh();
        Assert.True(SpinWait.SpinUntil(() => !manager.IsProcessing, 10_000));
        return manager;
    }

    /// <summary>
    /// Numbers are cut towards zero: 45.9 gives 45 and -3.7 gives -3, while "abc" and 1e30, which
    /// no int can hold, give 0. Colours are hex digits with an optional #. Three or four digits are
    /// doubled, so #FF00 is red 1, green 1, blue 0, alpha 0; in #0000FF80 the last pair is alpha,
    /// 0x80 = 128 of 255. A colour name or five digits give null. For booleans, "1" and "yes" do
    /// not count as true.
    /// </summary>
    public static TheoryData<string, string, Func<PreferenceManager, object?>, object?> TypedReads => new()
    {
        { "VerboseDebug", "TRUE", p => p.IsVerboseDebug, true },
        { "VerboseDebug", " false ", p => p.IsVerboseDebug, false },
        { "VerboseDebug", "yes", p => p.IsVerboseDebug, false },
        { "AlternativeMaterialProcessing", "nope", p => p.IgnoreMaterialSpecular, true },
        { "AlternativeMaterialProcessing", "False", p => p.IgnoreMaterialSpecular, false },
        { "FrameRate", "true", p => p.IsFrameRateEnabled, true },
        { "ShowDetailedProductStructure", "True", p => p.ShowDetailedProductStructure, true },
        { "AllowAlternativeQLZGuideRendering", "1", p => p.AllowAlternativeQLZGuideRendering, false },
        { "ARModeHide-ImageTracking", "true", p => p.HideImageTracking, true },
        { "ARModeHide-Measure", "true", p => p.GetModeHiddenPreference("Measure"), true },
        { "UsePagedModelListing", "true", p => p.UsePagedModelListing, true },
        { "ModelListingWebCallTimeoutSeconds", "45.9", p => p.ModelListingTimeoutSeconds, 45 },
        { "ModelListingWebCallTimeoutSeconds", "-3.7", p => p.ModelListingTimeoutSeconds, -3 },
        { "ModelListingWebCallTimeoutSeconds", "abc", p => p.ModelListingTimeoutSeconds, 0 },
        { "ModelListingWebCallTimeoutSeconds", "1e30", p => p.ModelListingTimeoutSeconds, 0 },
        { "DefaultHighlightColor", "FF0000", p => p.DefaultHighlightColor, Color.Red },
        { "DefaultHighlightColor", "#F00", p => p.DefaultHighlightColor, Color.Red },
        { "DefaultHighlightColor", "#0000FF80", p => p.DefaultHighlightColor, new Color(0, 0, 1, 128 / 255f) },
        { "DefaultHighlightColor", "red", p => p.DefaultHighlightColor, null },
        { "DefaultHighlightColor", "#FF00", p => p.DefaultHighlightColor, new Color(1, 1, 0, 0) },
        { "DefaultHighlightColor", "#12345", p => p.DefaultHighlightColor, null },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void Typed_accessors_read_the_service_value_or_fall_back(string name, string value, Func<PreferenceManager, object?> read, object? expected)
    {
        var manager = Refreshed(out var standIn, (name, value));
        using (standIn)
        {
            Assert.Equal("", manager.LastError);
            // The raw text comes back unchanged, blanks included, even where the typed accessor
            // falls back to its default.
            Assert.Equal(value, manager.GetPreference(name));
            Assert.Equal(expected, read(manager));
        }
    }

    [Fact]
    public void Defaults_hold_when_the_set_is_empty()
    {
        var manager = Refreshed(out var standIn);
        using (standIn)
        {
            Assert.False(manager.HasPreference("VerboseDebug"));
            Assert.False(manager.IsVerboseDebug);
            Assert.True(manager.IgnoreMaterialSpecular);
            Assert.False(manager.UsePagedModelListing);
            Assert.Equal(0, manager.ModelListingTimeoutSeconds);
            Assert.Null(manager.DefaultHighlightColor);
            Assert.Null(manager.GetPreference("FrameRate"));
            // One logged request also shows that connecting by itself sends nothing.
            Assert.Equal("/ClientApp/" + "PelorinARAndroid" + "/Preferences", Assert.Single(standIn.Requests).RawPath);
        }
    }

    [Fact]
    public void Timeout_seconds_read_the_service_point_under_a_comma_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German uses the comma as decimal sign and the point for grouping, so parsing "45.9" by
        // the current culture would give 459. The finally block restores the old culture, because
        // later code may run on the same thread.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            var manager = Refreshed(out var standIn, ("ModelListingWebCallTimeoutSeconds", "45.9"));
            using (standIn) Assert.Equal(45, manager.ModelListingTimeoutSeconds);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Entries are added in the order received until the second VerboseDebug throws. The two before
    /// it stay, with the first value "true" kept, and ShowDetailedProductStructure after it is
    /// never reached. This failure leaves a partial set, not an empty one.
    /// </summary>
    [Fact]
    public void Duplicate_name_stops_the_adding()
    {
        var manager = Refreshed(out var standIn, ("FrameRate", "true"), ("VerboseDebug", "true"), ("VerboseDebug", "false"), ("ShowDetailedProductStructure", "true"));
        using (standIn)
        {
            Assert.StartsWith("Exception: ", manager.LastError);
            Assert.True(manager.IsFrameRateEnabled);
            Assert.True(manager.IsVerboseDebug);
            Assert.False(manager.HasPreference("ShowDetailedProductStructure"));
        }
    }

    /// <summary>
    /// An expected error starting with * is not compared exactly: the rest of it must occur in a
    /// logged exception line, and a lone * accepts any such line. With 202 the body becomes the
    /// error text. In the last row the entity would expand to "True", so the preference must stay
    /// absent because the document type is refused.
    /// </summary>
    public static TheoryData<string, Fault, string> FailedRefreshes => new()
    {
        { "no declared length", new Fault { OmitLength = true }, "Failed to obtain client application preferences." },
        { "another success status", new Fault { Status = 202, Body = "not ready" }, "not ready" },
        { "an error status", new Fault { Status = 500 }, "The remote server returned an error: (500) Internal Server Error." },
        { "a garbled body", new Fault { Garble = true }, "*" },
        { "a document type declaration", new Fault { Body = "<?xml version=\"1.0\"?><!DOCTYPE ArrayOfPreference [<!ENTITY e \"True\">]><ArrayOfPreference><Preference><Name>VerboseDebug</Name><Value>&e;</Value></Preference></ArrayOfPreference>" }, "*DTD" },
    };

    [Theory]
    [MemberData(nameof(FailedRefreshes))]
    public void Failed_refresh_leaves_an_empty_set_and_the_error(string situation, Fault fault, string expectedError)
    {
        // The stored value is "True", the opposite of the default, so a preference that slipped
        // through the fault would be noticed.
        using var standIn = StandIn.Start(c =>
            c.ClientPreferences.Add(new PreferenceConfig { ClientType = "PelorinARAndroid", Name = "VerboseDebug", Value = "True" }));
        using var log = new LogCapture();
        standIn.Faults.Set(RouteNames.Preferences, fault);
        standIn.Connect();
        var manager = PreferenceManager.Instance;
        manager.BeginRefresh();
        Assert.True(SpinWait.SpinUntil(() => !manager.IsProcessing, 10_000));

        Assert.False(manager.HasPreference("VerboseDebug"), situation);
        Assert.False(manager.IsVerboseDebug);
        // The wording of parser exceptions belongs to the library, so LastError only has to be
        // non-empty and the detail is looked up in the log.
        if (expectedError.StartsWith('*'))
        {
            Assert.NotEqual("", manager.LastError);
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Exception: ", StringComparison.Ordinal) && l.Message.Contains(expectedError[1..], StringComparison.Ordinal));
        }
        else Assert.Equal(expectedError, manager.LastError);
    }

    [Fact]
    public void Second_refresh_while_one_runs_does_nothing()
    {
        using var standIn = StandIn.Start();
        // The delay keeps the first refresh running long enough for the second call to fall inside
        // it.
        standIn.Faults.Set(RouteNames.Preferences, new Fault { DelayMilliseconds = 300 });
        standIn.Connect();
        var manager = PreferenceManager.Instance;

        manager.BeginRefresh();
        // The flag must already be set when BeginRefresh returns; otherwise a second call could
        // start another request.
        Assert.True(manager.IsProcessing);
        manager.BeginRefresh();
        Assert.True(SpinWait.SpinUntil(() => !manager.IsProcessing, 10_000));

        Assert.Single(standIn.Requests);
    }

    [Fact]
    public void Offline_work_ends_at_once_and_turns_paged_listing_off()
    {
        var manager = Refreshed(out var standIn, ("UsePagedModelListing", "True"));
        using (standIn)
        {
            Assert.True(manager.UsePagedModelListing);

            WebClientManager.CreateOffline();
            // Turns false as soon as the client is offline, although the stored preference is
            // still "True" until the next refresh.
            Assert.False(manager.UsePagedModelListing);

            // An offline refresh clears the set without an error and without a request; the single
            // one logged comes from Refreshed.
            manager.BeginRefresh();
            Assert.True(SpinWait.SpinUntil(() => !manager.IsProcessing, 10_000));
            Assert.Equal("", manager.LastError);
            Assert.False(manager.HasPreference("UsePagedModelListing"));
            Assert.Single(standIn.Requests);
        }
    }
}
