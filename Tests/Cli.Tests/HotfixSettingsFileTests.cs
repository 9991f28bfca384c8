/*
 * Checks how HotfixSettingsFile treats hand-written JSON, with each case saved to a temporary file
 * first because Load takes a path.
 */
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.Cli.Tests;

public sealed class HotfixSettingsFileTests
{
    /// <summary>
    /// A missing name and an empty one both give the default, while a path or a name without .dll
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v"}""", "Hotfix.dll")]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v","GameAssembly":""}""", "Hotfix.dll")]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v","GameAssembly":"MyGame.dll"}""", "MyGame.dll")]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v","GameAssembly":"../MyGame.dll"}""", null)]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v","GameAssembly":"sub/MyGame.dll"}""", null)]
    [InlineData("""{"HotfixDesKey":"k","HotfixDesIv":"v","GameAssembly":"MyGame"}""", null)]
    public void The_game_assembly_is_a_plain_file_name_or_the_default(string json, string? expected)
    {
        using var folder = new TempFolder();
        var settings = HotfixSettingsFile.Load(folder.Write("s.json", json));

        if (expected is null)
        {
            // Load has already succeeded by now: the name is checked when the property is read,
            // not when the file is.
            Assert.Throws<InvalidDataException>(() => settings.GameAssembly);
        }
        else
        {
            Assert.Equal(expected, settings.GameAssembly);
        }
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"HotfixDesKey\": ")]
    public void Text_that_is_no_settings_object_is_refused_with_the_file_named(string json)
    {
        using var folder = new TempFolder();
        var file = folder.Write("s.json", json);

        // The message must hold the full path, so a user can tell which file is broken.
        Assert.Contains(file, Assert.Throws<InvalidDataException>(() => HotfixSettingsFile.Load(file)).Message);
    }
}
