/*
 * Runs an animation package from a cached file through to a model whose parts are resolved. The
 * test builds a model of 60 parts, writes a package naming those parts and one the model lacks,
 * and lets AnimationPlaybackManager process it while StepRig steps the host until the callback
 * sets done. The result is then read from the offered frameset and from the captured log.
 */
using System.Text;
using Brimvale.Platform;
using Pelorin.Animation;
using RW_Animation;
using XR.External;

namespace App.Tests.Experiences.Players;

/// <summary>An animation package read from the device cache and set up on the model, as the AR scene starts it.</summary>
public class AnimationPackageRoadTests
{
    [Fact]
    public void A_package_from_the_cache_is_read_with_its_frames_worked_out_and_each_part_looked_up_once()
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        using var cache = new FileCacheManager(host.DataFolder);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var model = new SceneObject("PUMP").Transform;
        const int parts = 60;
        for (int i = 0; i < parts; i++) SceneObject.Create("P" + i, model);
        var xml = new StringBuilder("<Framesets count=\"1\" type=\"absolute\"><Frameset name=\"Run\" frame_count=\"2\">");
        // GONE comes last, after P0 to P59, so Take(parts) below picks out just the instances the
        // model can satisfy.
        foreach (string name in Enumerable.Range(0, parts).Select(i => "P" + i).Append("GONE"))
            xml.Append($"<Instance Name=\"{name}\"><Frame num=\"0\" location=\"{AnimationRig.Location(0)}\"/><Frame num=\"1\" location=\"{AnimationRig.Location(500)}\"/></Instance>");
        xml.Append("</Frameset></Framesets>");
        var date = new DateTime(2025, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Pump", ModifiedDate = date };
        var experience = new Experience(Guid.NewGuid(), "Run", "Animation", date, "Run.exp");
        string package = Path.Combine(cache.CachePath, file.Id + "Run.exp");
        File.WriteAllBytes(package, Brimvale.KrsStandIn.Samples.SampleExperiences.Package((LoadAnimationFile.ENTRY_NAME, xml.ToString())));
        // The time is set after the write, because writing the file would stamp it with the
        // present; it then equals the date given to both the file and the experience.
        File.SetLastWriteTimeUtc(package, date);

        var player = new SceneObject("Players").AddComponent<AnimationPlaybackManager>();
        player.UpdateModelTransformReferences(model);
        // Capture starts after the model references are updated, so the count below covers the
        // processing alone: 60 parts plus GONE make 61 lookups.
        using var log = new LogCapture();
        bool done = false;
        player.StartProcessingAnimation(new ExperienceData(file, experience), model, () => done = true);
        steps.UntilAnswered(() => done, "the end of the animation's processing");

        var frameset = player.AnimDef!.OfferedFramesets.Single();
        Assert.All(frameset.AnimationNodes.Take(parts), n => Assert.Equal(2, n.FrameDataDictionary.Count));
        Assert.All(frameset.AnimationNodes.Take(parts), n => Assert.NotNull(n.node));
        // a part the model does not have is looked for once, not again by the set-up after the slices
        Assert.Single(log.Lines, l => l.Message == "Looking for Node: GONE");
        Assert.Equal(parts + 1, log.Lines.Count(l => l.Message.StartsWith("Looking for Node: ", StringComparison.Ordinal)));
    }
}
