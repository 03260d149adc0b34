/*
 * The tests run the game's texture subcommand as a separate process and judge it by its exit code,
 * its output and the PNG files it leaves. Texture points each run at a content folder inside the
 * scratch folder, so the repository's own textures are only read, as the expected result.
 */
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The texture authoring subcommand writing into a content folder of its own.</summary>
public sealed class TextureCommandTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string Content => Path.Combine(_scratch.Path, "content");

    private GameRun Texture(params string[] args) =>
        GameProcess.Run(["texture", .. args], _scratch.Path, TimeSpan.FromSeconds(120), content: Content);

    /// <summary>
    /// Sorted bare names, so two folders compare equal whatever order the file system lists them
    /// in. A missing folder throws.
    /// </summary>
    private static string[] Pngs(string content) =>
        Directory.GetFiles(Path.Combine(content, "textures", "Surfaces"), "*.png").Select(f => Path.GetFileName(f)).Order().ToArray();

    [Fact]
    public void GeneratingWritesEveryTextureWithThePixelsCommittedInTheRepository()
    {
        var run = Texture("generate");

        Assert.True(run.ExitCode == 0, run.Errors);
        var committed = Pngs(GameProcess.ContentRoot());
        Assert.Equal(10, committed.Length);
        Assert.Equal(committed, Pngs(Content));
        foreach (var name in committed)
        {
            var expected = ScreenshotPng.Read(Path.Combine(GameProcess.ContentRoot(), "textures", "Surfaces", name));
            var written = ScreenshotPng.Read(Path.Combine(Content, "textures", "Surfaces", name));
            // Sizes come first because the loops index both pictures by the expected size. Decoded
            // pixels are compared, not file bytes, so the PNG compression may differ.
            Assert.Equal((expected.Width, expected.Height), (written.Width, written.Height));
            for (var y = 0; y < expected.Height; y++)
            {
                for (var x = 0; x < expected.Width; x++)
                {
                    if (expected[x, y] != written[x, y])
                        Assert.Fail($"{name} at ({x}, {y}) is {written[x, y]}, committed {expected[x, y]}: run 'Rubble texture generate' and commit");
                }
            }
        }
    }

    [Fact]
    public void OnlyTheNamedTexturesAreWrittenAndUnknownNamesOrVerbsAreRefused()
    {
        var some = Texture("generate", "Brick", "grass");
        var unknown = Texture("generate", "Marble");
        var noVerb = Texture();

        Assert.True(some.ExitCode == 0, some.Errors);
        Assert.Contains("wrote Surfaces/Brick: 512 x 512", some.Output);
        // Read after all three runs, which share the folder, so it also shows that the refused
        // ones added no PNG. The argument grass produced Grass.png, so its case did not matter.
        Assert.Equal(["Brick.png", "Grass.png"], Pngs(Content));
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("no surface texture 'Marble'", unknown.Errors);
        Assert.Contains("WoodSiding", unknown.Errors);
        Assert.Equal(2, noVerb.ExitCode);
        Assert.Contains("usage: Rubble texture generate", noVerb.Errors);
    }

    public void Dispose() => _scratch.Dispose();
}
