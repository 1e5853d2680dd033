/*
 * Checks when a built content folder still counts as matching its sources. BuildAndStamp builds
 * into the folder and then writes the stamp of the same sources; Matches is asked afterwards with
 * a stamp computed anew or kept from that step. The theory's cases alter either the sources or the
 * folder, and each change must end the match.
 */
using Vexel.Content.Builder;

namespace Vexel.Content.Tests;

public sealed class ContentStampTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vexel3d-stamp-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static ContentSources Sources(string value = "1") => new ContentSources().Add("Json/Config.json", "{\"x\": " + value + "}");

    /// <summary>Builds the sources into the folder and stamps it, as a start does.</summary>
    private string BuildAndStamp(ContentSources sources)
    {
        // The build comes before the stamp, since the built files are part of what Matches checks.
        Assert.True(new ContentBuilder().BuildTo(sources, _folder).Succeeded);
        var stamp = ContentStamp.Of(sources);
        ContentStamp.Write(_folder, stamp);
        return stamp;
    }

    [Fact]
    public void A_folder_built_from_the_same_sources_matches_their_stamp()
    {
        BuildAndStamp(Sources());

        Assert.True(ContentStamp.Matches(_folder, ContentStamp.Of(Sources())));
    }

    /// <summary>
    /// Each case gives a label and a change to the folder. The first leaves the folder alone, as
    /// the test changes the stamp instead; the removal picks a bundle other than the file the
    /// rewrite overwrites.
    /// </summary>
    public static TheoryData<string, Action<string>> Changes => new()
    {
        { "a source changed", _ => { } },
        { "a built bundle removed", folder => File.Delete(Directory.EnumerateFiles(Path.Combine(folder, ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder)).First(f => !f.EndsWith(ContentBuilder.PlatformFolder, StringComparison.Ordinal))) },
        { "a built bundle rewritten", folder => File.WriteAllText(Path.Combine(folder, ContentBuilder.BundleFolder, ContentBuilder.PlatformFolder, ContentBuilder.PlatformFolder), "x") },
        { "the stamp cleared", ContentStamp.Clear },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_folder_no_longer_matches_once(string change, Action<string> apply)
    {
        var stamp = BuildAndStamp(Sources());

        apply(_folder);
        // One digit in one JSON source is the whole difference between the two stamps.
        var now = change == "a source changed" ? ContentStamp.Of(Sources("2")) : stamp;

        Assert.False(ContentStamp.Matches(_folder, now), change);
    }

    [Fact]
    public void The_default_stamp_is_the_same_from_start_to_start_and_differs_from_the_generated_sources_hash()
    {
        Assert.Equal(ContentStamp.OfDefault(), ContentStamp.OfDefault());
        Assert.NotEqual(ContentStamp.OfDefault(), ContentStamp.Of(ContentSources.Shipped()));
    }

    [Fact]
    public void An_empty_folder_matches_nothing()
    {
        Assert.False(ContentStamp.Matches(_folder, ContentStamp.Of(Sources())));
    }
}
