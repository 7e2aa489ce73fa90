/*
 * Checks the limits that keep content from using up stack or memory: nesting of templates, list
 * lengths and counts, file size and JSON depth. Chain writes rows of templates that nest one
 * another, so the nesting tests can stand exactly at the limit, one past it or far beyond. The
 * other tests write single oversized files, load them and check the error's file, path or reason,
 * in some cases with the bytes allocated on the way. Most sizes derive from ContentLimits, but
 * some numbers are written out here and must change together with the limits.
 */
using System.Text;

namespace Tetherblade.Engine.Tests.Content;

public class ContentLimitTests
{
    /// <summary>Prefabs/Chain_0 holds Chain_1, which holds Chain_2 … down to Chain_{length-1}, which holds nothing.</summary>
    private static TempContent Chain(int length)
    {
        // The caller owns the returned content and has to dispose it.
        var content = new TempContent();
        for (int i = 0; i < length; i++)
        {
            // Pad comes first so that the nested link sits at children[1], which the paths and the
            // GetChild calls below rely on. The last link gets an empty list. With a length of 3,
            // Chain_0 holds Chain_1, Chain_1 holds Chain_2, and Chain_2 holds nothing.
            string child = i + 1 < length ? $$"""{ "name": "Pad" }, { "template": "Prefabs/Chain_{{i + 1}}" }""" : "";
            content.Write($"Prefabs/Chain_{i}.json", $$"""{ "name": "Link_{{i}}", "children": [ {{child}} ] }""");
        }
        return content;
    }

    /// <summary>
    /// Both ends are included, hence the + 1: from 0 to 2 gives three names. The arrow must match
    /// the one in the error's reason.
    /// </summary>
    private static string ChainNames(int from, int to) =>
        string.Join(" → ", Enumerable.Range(from, to - from + 1).Select(i => $"Prefabs/Chain_{i}"));

    [Fact]
    public void A_template_that_holds_itself_names_the_file_the_path_and_the_chain()
    {
        using var content = new TempContent()
            .Write("Prefabs/Self.json", """{ "children": [ { "name": "A" }, { "template": "Prefabs/Self" } ] }""");
        var library = new ContentLibrary(content.Root);

        // Loading alone must find the cycle. Nothing is copied, so a template that holds itself
        // never reaches a scene.
        var e = Assert.Throws<ContentException>(() => library.LoadTemplate("Prefabs/Self"));

        Assert.Equal(("Prefabs/Self.json", "$.children[1].template"), (e.File, e.JsonPath));
        Assert.Contains("Prefabs/Self → Prefabs/Self", e.Reason);
    }

    [Fact]
    public void A_cycle_through_two_files_names_both()
    {
        using var content = new TempContent()
            .Write("Prefabs/Ping.json", """{ "children": [ { "template": "Prefabs/Pong" } ] }""")
            .Write("Prefabs/Pong.json", """{ "children": [ { "template": "Prefabs/Ping" } ] }""");

        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).LoadTemplate("Prefabs/Ping"));

        // The load starts at Ping, yet Pong is blamed, since its link is the one that leads back
        // to a file already in the chain. The reason lists the starting file at both ends.
        Assert.Equal(("Prefabs/Pong.json", "$.children[0].template"), (e.File, e.JsonPath));
        Assert.Contains("Prefabs/Ping → Prefabs/Pong → Prefabs/Ping", e.Reason);
    }

    [Fact]
    public void A_chain_as_deep_as_the_limit_loads_and_copies_whole()
    {
        using var content = Chain(ContentLimits.MaxTemplateNesting);
        var host = content.Host();

        var root = host.Content.LoadTemplate("Prefabs/Chain_0")!.Instantiate(host.Scene);

        var t = root.Transform;
        // Starting at 1 gives one descent fewer than there are files, because the root is already
        // Link_0. Index 1 steps past Pad.
        for (int i = 1; i < ContentLimits.MaxTemplateNesting; i++) t = t.GetChild(1);
        Assert.Equal($"Link_{ContentLimits.MaxTemplateNesting - 1}", t.Name);
    }

    [Fact]
    public void A_chain_one_deeper_than_the_limit_is_refused_naming_every_file_of_it()
    {
        int limit = ContentLimits.MaxTemplateNesting;
        // One file more than allowed, numbered 0 to limit. The last permitted file, limit - 1,
        // holds the link that goes too far and is the one blamed, while the reason lists all limit
        // + 1 names.
        using var content = Chain(limit + 1);

        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).LoadTemplate("Prefabs/Chain_0"));

        Assert.Equal(($"Prefabs/Chain_{limit - 1}.json", "$.children[1].template"), (e.File, e.JsonPath));
        Assert.Contains($"more than {limit} deep: {ChainNames(0, limit)}", e.Reason);
    }

    [Fact]
    public void A_long_chain_is_refused_without_running_out_of_stack_and_the_validator_lists_it_file_by_file()
    {
        // thousands of links overflowed the stack before anything could name a file
        using var content = Chain(3000);

        var report = ContentValidator.ValidateAll(content.Root);

        // Files with errors count as checked too. Chain_i starts a chain of 3000 - i files: with a
        // limit of 10, say, Chain_2990 to Chain_2999 would pass and the 2990 before them would
        // fail.
        Assert.Equal(3000, report.FilesChecked);
        // every link whose chain runs past the limit is named; the last ones are shallow enough to pass
        Assert.Equal(3000 - ContentLimits.MaxTemplateNesting, report.Errors.Count);
        // The first error names the file where the chain is cut, not the one where the check
        // began, so it matches what loading Chain_0 reports.
        Assert.StartsWith($"Prefabs/Chain_{ContentLimits.MaxTemplateNesting - 1}.json: $.children[1].template: templates nest more than", report.Errors[0]);
    }

    // (component JSON, JSON path named, part of the reason)
    public static TheoryData<string, string, string> Oversized => new()
    {
        { """{ "type": "ParticleEffect", "count": 100000000 }""", "$.components[0].count", "100000000 is past the limit of 10000 for count" },
        { """{ "type": "LineRenderer", "positionCount": 1000000000 }""", "$.components[0].positionCount", "past the limit of 100000 for positionCount" },
        { """{ "type": "LineRenderer", "_positionCount": 2000000000 }""", "$.components[0]._positionCount", "past the limit of 100000 for _positionCount" },
        { $$"""{ "type": "FxProbe", "numbers": [{{string.Join(",", Enumerable.Repeat("1", ContentLimits.MaxListLength + 1))}}] }""", "$.components[0].numbers", $"a list of {ContentLimits.MaxListLength + 1} items is past the limit of {ContentLimits.MaxListLength}" },
        { $$"""{ "type": "FxProbe", "words": [{{string.Join(",", Enumerable.Repeat("\"a\"", ContentLimits.MaxListLength + 1))}}] }""", "$.components[0].words", "items is past the limit" },
    };

    /// <summary>
    /// The list rows are built one item over MaxListLength and follow that constant. The count rows
    /// have their limits, 10000 and 100000, written into the expected text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_count_past_its_limit_is_refused_when_read(string component, string jsonPath, string reason)
    {
        using var content = new TempContent().Write("Prefabs/Big.json", $$"""{ "components": [ {{component}} ] }""");
        var host = content.Host();
        // Read after the host is set up, so that its cost does not count against the refusal.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<ContentException>(() => host.Content.LoadTemplate("Prefabs/Big")!.Instantiate(host.Scene));

        Assert.Equal(("Prefabs/Big.json", jsonPath), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
        // 64L << 20 is 64 MiB. Even at one byte an item, the smallest count in the table,
        // 100000000, would take more than that, so a buffer made before the check would show.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20, "the refused size was allocated anyway");
        host.Step();
        Assert.Equal(0, host.Scene.RootCount);
    }

    [Fact]
    public void Counts_at_their_limit_are_taken()
    {
        // Limits are inclusive: 10000 and 100000 themselves must load. Together with the refusals
        // above this catches a check that is too strict.
        using var content = new TempContent().Write("Prefabs/Edge.json", """
            { "components": [ { "type": "ParticleEffect", "count": 10000 }, { "type": "LineRenderer", "positionCount": 100000 } ] }
            """);
        var host = content.Host();

        var root = host.Content.LoadTemplate("Prefabs/Edge")!.Instantiate(host.Scene);

        Assert.Equal((10000, 100000), (root.GetComponent<ParticleEffect>()!.count, root.GetComponent<LineRenderer>()!.positionCount));
    }

    [Fact]
    public void A_limit_holds_in_overrides_of_a_nested_copy_and_in_data_assets()
    {
        // Burst sets no count of its own, so the fault lies in Outer's override and Outer must be
        // named. Checking only a component's own fields would miss this route.
        using var content = new TempContent()
            .Write("Prefabs/Burst.json", """{ "components": [ { "type": "ParticleEffect" } ] }""")
            .Write("Prefabs/Outer.json", """{ "children": [ { "template": "Prefabs/Burst", "set": { "ParticleEffect.count": 50000 } } ] }""")
            .Write("Assets/Textures/Huge.json", """{ "type": "RenderTexture", "width": 100000, "height": 100000 }""");
        var host = content.Host();

        var nested = Assert.Throws<ContentException>(() => host.Content.LoadTemplate("Prefabs/Outer")!.Instantiate(host.Scene));
        var asset = Assert.Throws<ContentException>(() => host.Content.LoadAsset<RenderTexture>("Textures/Huge"));

        Assert.Equal(("Prefabs/Outer.json", "$.children[0].set['ParticleEffect.count']"), (nested.File, nested.JsonPath));
        Assert.Contains("past the limit of 10000", nested.Reason);
        // Width and height are both too large, and width is the one reported.
        Assert.Equal(("Assets/Textures/Huge.json", "$.width"), (asset.File, asset.JsonPath));
        Assert.Contains("past the limit of 4096 for width", asset.Reason);
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_before_it_is_parsed()
    {
        var big = new StringBuilder("{ \"name\": \"Big\" }");
        // The padding alone is as long as the limit, so the object before it pushes the file over.
        // Trailing spaces are valid JSON, which leaves size as the only reason to refuse it.
        big.Append(' ', ContentLimits.MaxFileBytes);
        using var content = new TempContent().Write("Prefabs/Big.json", big.ToString());

        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).LoadTemplate("Prefabs/Big"));

        // The path is the bare root, as no place inside the file is at fault.
        Assert.Equal(("Prefabs/Big.json", "$"), (e.File, e.JsonPath));
        Assert.Contains("larger than the limit of 4 MiB", e.Reason);
    }

    [Fact]
    public void A_content_file_linked_to_an_endless_device_is_refused_after_a_bounded_read()
    {
        // On other systems the test returns early and counts as passed, since it needs the Linux
        // device below.
        if (!OperatingSystem.IsLinux()) return;
        using var content = new TempContent();
        Directory.CreateDirectory(Path.Combine(content.Root, "Prefabs"));
        // The device reports no useful length and never reaches an end. A check of the file's size
        // beforehand would let it through, so the read itself has to stop at the limit.
        File.CreateSymbolicLink(Path.Combine(content.Root, "Prefabs", "Zero.json"), "/dev/zero");
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).LoadTemplate("Prefabs/Zero"));

        Assert.Contains("larger than the limit", e.Reason);
        // Allows four times the file limit, which leaves room for a buffer that grows by copying
        // but not for one that grows without bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L * ContentLimits.MaxFileBytes);
    }

    [Fact]
    public void Objects_nested_past_the_json_depth_in_one_file_are_refused_as_malformed()
    {
        var deep = new StringBuilder();
        // Each round opens an object and an array, two levels of JSON depth. As many rounds as
        // MaxJsonDepth thus go to about twice the limit.
        for (int i = 0; i < ContentLimits.MaxJsonDepth; i++) deep.Append("{ \"children\": [ ");
        deep.Append("{}");
        // Closes what was opened, so the text is well formed and depth is its only fault. The
        // reason still says malformed JSON, as for a syntax error.
        for (int i = 0; i < ContentLimits.MaxJsonDepth; i++) deep.Append(" ] }");
        using var content = new TempContent().Write("Prefabs/Deep.json", deep.ToString());

        var e = Assert.Throws<ContentException>(() => new ContentLibrary(content.Root).LoadTemplate("Prefabs/Deep"));

        Assert.Equal("Prefabs/Deep.json", e.File);
        Assert.Contains("malformed JSON", e.Reason);
    }
}
