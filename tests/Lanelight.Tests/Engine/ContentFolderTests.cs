/*
 * Builds small folder trees under a temporary root and checks which content folder
 * ContentFolder.Find picks for a given starting folder. MakeContent makes a folder that counts as
 * content, marker file included, while MakeFolder makes plain ones to start from or to be passed
 * over.
 */
using Lanelight.Engine;

namespace Lanelight.Tests.Engine;

/// <summary>The content is found from the executable's folder: beside it when published, above it in the source tree.</summary>
public sealed class ContentFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lanelight-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The marker file is what makes the folder count. An empty "under" puts the content straight
    /// in the root, because Path.Combine skips empty parts.
    /// </summary>
    private string MakeContent(string under)
    {
        string content = Path.Combine(_root, under, ContentFolder.FolderName);
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, ContentFolder.MarkerFile), "[]");
        return content;
    }

    private string MakeFolder(string relative) => Directory.CreateDirectory(Path.Combine(_root, relative)).FullName;

    [Fact]
    public void A_published_game_reads_the_content_beside_its_executable_before_any_above_it()
    {
        // Content stands both above and beside the starting folder, so a search that began at the
        // top would return the wrong one.
        MakeContent("");
        string beside = MakeContent("game");

        Assert.Equal(beside, ContentFolder.Find(Path.Combine(_root, "game")));
    }

    [Fact]
    public void A_build_in_the_source_tree_finds_the_repository_content_above_its_output()
    {
        string repositoryContent = MakeContent("repo");
        string output = MakeFolder(Path.Combine("repo", "src", "Game", "bin", "Release", "net10.0"));

        Assert.Equal(repositoryContent, ContentFolder.Find(output));
    }

    [Fact]
    public void A_content_folder_without_the_scene_list_is_passed_over()
    {
        string real = MakeContent("repo");
        // This folder has the right name and is nearer, but holds no marker, so the search must go
        // on upwards to repo.
        MakeFolder(Path.Combine("repo", "bin", ContentFolder.FolderName));

        Assert.Equal(real, ContentFolder.Find(Path.Combine(_root, "repo", "bin")));
    }

    [Fact]
    public void Without_content_anywhere_above_the_place_beside_the_executable_is_named()
    {
        string game = MakeFolder("game");

        // The temporary folder's own ancestors hold no game content, so nothing is found above it.
        Assert.Equal(Path.Combine(game, ContentFolder.FolderName), ContentFolder.Find(game));
    }
}
