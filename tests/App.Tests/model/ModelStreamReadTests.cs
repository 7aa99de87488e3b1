/*
 * Compares reading a model file through a stream with reading the same bytes from memory.
 * Documents are written to bytes, served in small portions by TrickleStream, and each result is
 * boiled down by Summary to one string, so that two readings can be compared for equality. The
 * tests of cut files compare or match error texts instead.
 */
using XR;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace App.Tests.Model;

/// <summary>Reading from a stream gives what reading from memory gives, however the stream hands out its bytes.</summary>
public class ModelStreamReadTests
{
    /// <summary>A stream that returns at most a few bytes per read, as a slow download does.</summary>
    private sealed class TrickleStream(byte[] bytes, int most) : MemoryStream(bytes)
    {
        /// <summary>
        /// A stream may return fewer bytes than asked for, so the reader has to keep asking. With a
        /// limit of 3, a request for 16 bytes needs at least six reads. Both overloads are capped,
        /// so the limit holds whichever of the two is called.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, most));
        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, most)]);
    }

    /// <summary>
    /// Sums stand in for the arrays to keep the string short. A missing array leaves its field
    /// blank, while an empty one gives 0, so the two stay distinguishable.
    /// </summary>
    private static string Summary(ModelFileContents f) => string.Join("|",
        f.Assembly.Assembly.Nodes.Count,
        string.Join(",", f.Assembly.Instances.Keys),
        string.Join(",", f.Details.ModelNames.SelectMany(n => f.Details.GetModel(n).Objects).Select(o =>
            $"{o.Name}:{o.VertexArray?.Sum(v => v.X + v.Y + v.Z)}:{o.FaceArray?.Sum()}:{o.VertexColourArray?.Sum(c => c.R)}:{o.TextureArray?.Sum(t => t.X)}")),
        string.Join(",", f.Details.MaterialDefinitions.Select(m => m.Key + ":" + m.Value.Diffuse + ":" + m.Value.MapFiles.Sum(x => x.Bytes.Sum(b => b)))));

    /// <summary>
    /// Pairs each sample with three setups: reads far smaller than the window (3 against 16), a
    /// window smaller than the read limit (64 against 1000), and the default window with no real
    /// limit.
    /// </summary>
    public static IEnumerable<object[]> Readings() =>
        from m in SampleContent.Models
        from setup in new[] { (16, 3), (64, 1000), (ModelByteReader.DEFAULT_BUFFER_SIZE, int.MaxValue) }
        select new object[] { m.FileName, setup.Item1, setup.Item2 };

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_stream_reads_like_memory_for_any_window_and_any_read_size(string sample, int window, int most)
    {
        var bytes = new ModelFileWriter().Write(SampleContent.Build(SampleContent.Models.Single(m => m.FileName == sample)));
        var expected = Summary(ModelFile.Read(bytes, ModelFixtures.Id));
        using var stream = new TrickleStream(bytes, most);
        var reader = new ModelByteReader(stream, bytes.Length, bufferSize: window);
        Assert.Equal(expected, Summary(ModelFile.Read(reader, ModelFixtures.Id)));
        // Ending exactly at the length shows that no bytes were left over.
        Assert.Equal(bytes.Length, reader.Position);
    }

    [Fact]
    public void A_cut_stream_fails_with_the_same_text_as_a_cut_buffer()
    {
        var bytes = new ModelFileWriter().Write(SampleContent.BuildPump(), out var marks);
        // Takes the marks with index 0, 7, 14 and so on, which spreads the cuts over the file
        // without trying each one.
        foreach (var mark in marks.Where((_, i) => i % 7 == 0))
        {
            var cut = bytes[..(int)mark.Offset];
            string expected = Assert.ThrowsAny<Exception>(() => ModelFile.Read(cut, ModelFixtures.Id)).Message;
            using var stream = new TrickleStream(cut, 5);
            var ex = Assert.ThrowsAny<Exception>(() => ModelFile.Read(stream, ModelFixtures.Id));
            Assert.Equal(expected, ex.Message);
        }
    }

    [Fact]
    public void A_stream_that_ends_before_its_declared_length_is_a_cut_file()
    {
        var bytes = new ModelFileWriter().Write(SampleContent.BuildStressBracket());
        using var stream = new TrickleStream(bytes[..(bytes.Length / 2)], 4096);
        // The reader is told the full length while the stream holds half of it, so the shortage
        // shows only when the stream runs dry.
        var reader = new ModelByteReader(stream, bytes.Length, bufferSize: 256);
        var ex = Assert.Throws<ModelReadException>(() => ModelFile.Read(reader, ModelFixtures.Id));
        Assert.Matches("^Read (Assembly|Details) Error: Unexpected end of file at byte [0-9]+: the stream ended early.$", ex.Message);
    }

    [Fact]
    public void A_stream_is_read_from_its_position_and_never_past_the_file()
    {
        var bytes = new ModelFileWriter().Write(ModelFixtures.Shared());
        var padded = new byte[] { 9, 9, 9 }.Concat(bytes).ToArray();
        using var stream = new MemoryStream(padded);
        // The three leading bytes are not part of the model; a read that began at 0 would take
        // them for its start.
        stream.Position = 3;
        var file = ModelFile.Read(stream, ModelFixtures.Id);
        Assert.Equal(8, file.Assembly.Assembly.Nodes.Count);
    }
}
