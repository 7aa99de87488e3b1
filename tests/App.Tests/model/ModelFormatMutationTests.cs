/*
 * Damages the sample models and checks how ModelFile.Read ends. Files holds the written samples
 * with their field marks; Damages turns one sample into a lazy series of broken copies, and
 * Damaged_sample_files_read_or_end_in_the_step_error_text reads them one at a time, collecting
 * problems instead of stopping at the first. StructureDamages covers faults that are made in the
 * document before writing, such as duplicate keys and cycles. The copies of a series mostly share
 * one buffer, so each must be read before the next is requested.
 */
using XR;
using System.Buffers.Binary;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace App.Tests.Model;

/// <summary>
/// Damaged copies of the sample files: every one either reads or ends in the step's error text, never in another
/// exception, a hang, or an allocation out of proportion to the file.
/// </summary>
public class ModelFormatMutationTests
{
    /// <summary>
    /// Marks tell where the writer put its fields and of which kind they are, so damage can be
    /// aimed without parsing the file again.
    /// </summary>
    private sealed record SampleFile(string Name, byte[] Bytes, IReadOnlyList<ModelFileMark> Marks);

    /// <summary>
    /// Written once on first use and shared by the tests, so the byte arrays must not be changed;
    /// Damages works on a clone. File names are the keys and have to be unique, or ToDictionary
    /// throws.
    /// </summary>
    private static readonly Lazy<Dictionary<string, SampleFile>> Files = new(() =>
        SampleContent.Models.ToDictionary(m => m.FileName, m =>
        {
            var bytes = new ModelFileWriter().Write(SampleContent.Build(m), out var marks);
            return new SampleFile(m.FileName, bytes, marks);
        }));

    public static IEnumerable<object[]> SampleNames() => SampleContent.Models.Select(m => new object[] { m.FileName });

    /// <summary>
    /// Pairs each sample with each kind. The kind strings must match the cases in Damages: an
    /// unknown one would yield no copies at all.
    /// </summary>
    public static IEnumerable<object[]> Mutations() =>
        from m in SampleContent.Models
        from kind in new[] { "truncate", "flip", "huge count", "negative count" }
        select new object[] { m.FileName, kind };

    /// <summary>One damaged copy and whether it must fail.</summary>
    private readonly record struct Damage(string What, ReadOnlyMemory<byte> Bytes, bool MustFail);

    /// <summary>
    /// The yielded memory is a view of the working buffer and not a snapshot. It is valid only
    /// until the enumerator moves on, so the sequence must not be gathered in a list or read in
    /// parallel.
    /// </summary>
    private static IEnumerable<Damage> Damages(SampleFile file, string kind)
    {
        // A private copy: damage is done in place and undone after each read.
        var b = (byte[])file.Bytes.Clone();
        switch (kind)
        {
            // For a mark at offset 10 the copies are 10, 11 and 13 bytes long: nothing of the
            // field, its first byte, or all but the last byte of an int32.
            case "truncate":
                // Every byte is read, so any cut fails: at each record and field boundary, and inside the field.
                foreach (long at in file.Marks.SelectMany(m => new[] { m.Offset, m.Offset + 1, m.Offset + 3 }).Append(b.Length - 1).Distinct())
                    if (at < b.Length) yield return new($"cut at {at}", b.AsMemory(0, (int)at), true);
                break;
            // 0xFF inverts the low byte of a marked field, and 0x80 three bytes on flips the sign
            // bit of a little-endian int32. Another 400 positions are spread evenly over the file.
            // A flipped byte may be a mere coordinate or letter, so these copies are allowed to
            // read.
            case "flip":
                // Each copy is the file itself with one byte changed, put back once the copy has been read.
                var flips = file.Marks.SelectMany(m => new[] { (m.Offset, (byte)0xFF), (m.Offset + 3, (byte)0x80) })
                    .Concat(Enumerable.Range(0, 400).Select(i => ((long)i * b.Length / 400, (byte)0xFF)))
                    .Where(f => f.Item1 < b.Length).Distinct().ToArray();
                foreach (var (at, pattern) in flips)
                {
                    b[at] ^= pattern;
                    yield return new($"byte {at} ^ {pattern:X2}", b, false);
                    // XOR with the same pattern restores the byte. This runs when the next copy is
                    // asked for, so damage never adds up.
                    b[at] ^= pattern;
                }
                break;
            case "huge count":
                foreach (var mark in file.Marks.Where(m => m.Kind is ModelFileMarkKind.Count or ModelFileMarkKind.TextLength))
                {
                    // The bytes left behind the int32 count. One more than that cannot fit even at
                    // one byte per element: in a 100-byte file with the count at offset 20, 76 are
                    // left and 77 is tried. The value 1 << 28 is aimed at size arithmetic, since
                    // times 16 bytes it wraps to 0 in 32 bits.
                    int left = b.Length - (int)mark.Offset - 4;
                    foreach (int value in new[] { int.MaxValue, 1 << 28, left + 1 })
                        foreach (var d in WithInt32(b, mark, value)) yield return d;
                }
                // Map lengths take eight bytes, so subtracting 7 gives one more than what is left.
                // int.MaxValue + 1 would turn negative if it were narrowed to int.
                foreach (var mark in file.Marks.Where(m => m.Kind == ModelFileMarkKind.MapLength))
                    foreach (long value in new[] { long.MaxValue, (long)int.MaxValue + 1, b.Length - mark.Offset - 7 })
                        foreach (var d in WithInt64(b, mark, value)) yield return d;
                break;
            case "negative count":
                foreach (var mark in file.Marks.Where(m => m.Kind is ModelFileMarkKind.Count or ModelFileMarkKind.TextLength))
                    foreach (int value in new[] { -1, int.MinValue })
                        foreach (var d in WithInt32(b, mark, value)) yield return d;
                foreach (var mark in file.Marks.Where(m => m.Kind == ModelFileMarkKind.MapLength))
                    foreach (long value in new[] { -1L, long.MinValue })
                        foreach (var d in WithInt64(b, mark, value)) yield return d;
                break;
        }
    }

    // The field is overwritten in a copy, and put back once the copy has been read.
    private static IEnumerable<Damage> WithInt32(byte[] b, ModelFileMark mark, int value)
    {
        // ToArray copies the four original bytes before they are overwritten; a span would show
        // the new value.
        var field = b.AsSpan((int)mark.Offset, 4).ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan((int)mark.Offset), value);
        // The finally block runs when the consumer moves on or disposes the enumerator, so the
        // field is restored even if the loop is left early.
        try { yield return new($"{mark.Label} at {mark.Offset} = {value}", b, true); }
        finally { field.CopyTo(b.AsSpan((int)mark.Offset)); }
    }

    private static IEnumerable<Damage> WithInt64(byte[] b, ModelFileMark mark, long value)
    {
        var field = b.AsSpan((int)mark.Offset, 8).ToArray();
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan((int)mark.Offset), value);
        try { yield return new($"{mark.Label} at {mark.Offset} = {value}", b, true); }
        finally { field.CopyTo(b.AsSpan((int)mark.Offset)); }
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public async Task Damaged_sample_files_read_or_end_in_the_step_error_text(string sample, string kind)
    {
        var file = Files.Value[sample];
        // Written by the worker and read only after it has been awaited, so no lock is needed.
        int cases = 0, failures = 0;
        var problems = new List<string>();
        // On a worker with a deadline, so that a reader that loops for ever fails the test instead of hanging it.
        var run = Task.Run(() =>
        {
            foreach (var damage in Damages(file, kind))
            {
                cases++;
                // The counter is per thread. It works because the damage loop and the read run
                // synchronously on this one worker; anything allocated on other threads would be
                // missed.
                long before = GC.GetAllocatedBytesForCurrentThread();
                string? outcome = null;
                try
                {
                    ModelFile.Read(damage.Bytes, ModelFixtures.Id);
                    if (damage.MustFail) outcome = "read without an error";
                }
                catch (ModelReadException ex)
                {
                    failures++;
                    // The inner exception must be the reader's own format error. An index or
                    // memory exception wrapped in a proper message still counts as a problem.
                    if (ex.InnerException is not ModelFormatException)
                        outcome = $"failed with {ex.InnerException?.GetType().Name}: {ex.Message}";
                    else if (!ex.Message.StartsWith("Read Assembly Error: ") && !ex.Message.StartsWith("Read Details Error: "))
                        outcome = "error text " + ex.Message;
                }
                catch (IncompatibleModelVersionException) when (damage.Bytes.Length > 0 && damage.Bytes.Span[0] > 3)
                {
                    // Reached only if the first byte is above 3. The same exception for a valid
                    // version falls through to the general handler and is reported.
                    failures++;
                }
                catch (Exception ex)
                {
                    outcome = $"threw {ex.GetType().Name}: {ex.Message}";
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                // The limit is four times the intact file plus 8 MiB, so 12 MiB for a file of 1
                // MiB. A reader that allocates by a huge count before checking it exceeds this.
                if (allocated > 4L * file.Bytes.Length + (8 << 20)) outcome = $"allocated {allocated} bytes";
                if (outcome is not null) problems.Add($"{damage.What}: {outcome}");
            }
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the reader did not finish");
        // Rethrows whatever escaped the loop itself, such as an error while making a copy, which
        // the handlers inside do not see.
        await run;
        Assert.Empty(problems.Take(10));
        // Guards against passing with hardly any input, for instance if the marks were missing.
        Assert.True(cases > 20, $"only {cases} damaged copies");
        // Outside "flip" each copy must fail, so the two counts have to agree.
        if (kind != "flip") Assert.Equal(cases, failures);
    }

    /// <summary>
    /// Only the start of each message is given, because the keys named in the rest differ from
    /// sample to sample.
    /// </summary>
    public static IEnumerable<object[]> StructureDamages()
    {
        foreach (var m in SampleContent.Models)
        {
            string f = m.FileName;
            yield return new object[] { f, "duplicate instance key", "Read Assembly Error: The instance key" };
            yield return new object[] { f, "duplicate object key", "Read Assembly Error: The object key" };
            yield return new object[] { f, "duplicate model key", "Read Details Error: The object key" };
            yield return new object[] { f, "duplicate material name", "Read Details Error: The material name" };
            yield return new object[] { f, "empty object table", "Read Assembly Error: The object table is empty" };
            yield return new object[] { f, "missing child key", "Read Assembly Error: The child instance key 'MISSING'" };
            yield return new object[] { f, "self-placing instance", "Read Assembly Error: The instance structure places object" };
        }
    }

    [Theory]
    [MemberData(nameof(StructureDamages))]
    public void Damaged_sample_structures_end_in_the_step_error_text(string sample, string damage, string expected)
    {
        var model = SampleContent.Models.Single(m => m.FileName == sample);
        var d = SampleContent.Build(model);
        // The deepest object placed by the root, so that the damage sits inside the tree.
        var leafObject = d.Instances.First(i => d.FindObject(i.Value.ObjectName)!.Children.Count == 0).Value.ObjectName;
        // The leaf object is looked up before this point because one case empties the object
        // table. It belongs to the first instance whose object has no children.
        switch (damage)
        {
            case "duplicate instance key": d.Instances.Add(d.Instances[0]); break;
            case "duplicate object key": d.Objects.Add(d.Objects[^1]); break;
            case "duplicate model key": d.Models.Add(d.Models[0]); break;
            case "duplicate material name":
                // A sample may have no materials, so one is added to have something to duplicate.
                if (d.Materials.Count == 0) d.AddMaterial("points", new MaterialRecord());
                d.Materials.Add(d.Materials[0]);
                break;
            case "empty object table": d.Objects.Clear(); break;
            case "missing child key": d.FindObject(leafObject)!.Children.Add("MISSING"); break;
            case "self-placing instance":
                // The new instance places the root object inside the leaf, which closes a cycle
                // through the root.
                d.AddInstance("LOOP", new InstanceRecord(d.RootName));
                d.FindObject(leafObject)!.Children.Add("LOOP");
                break;
        }
        var bytes = new ModelFileWriter().Write(d);
        var ex = Assert.Throws<ModelReadException>(() => ModelFile.Read(bytes, ModelFixtures.Id));
        Assert.StartsWith(expected, ex.Message);
    }

    [Theory]
    [MemberData(nameof(SampleNames))]
    public void Undamaged_sample_files_read(string sample)
    {
        // The counterpart to the damage tests: their failures mean something only if the intact
        // bytes read.
        var file = ModelFile.Read(Files.Value[sample].Bytes, ModelFixtures.Id);
        Assert.NotEmpty(file.Details.ModelNames);
    }
}
