using Tovu.Client;

namespace Tovu.Main;

/// <summary>Splits the remote "server_list" into the versus, career and mini-game lists.</summary>
internal static class ServerListSplitter
{
    private const string CareerSeparator = "?career=";
    private const string ListSeparator = "||";

    /// <summary>Stores the pieces of "server_list"; fails when it has no second piece.</summary>
    /// <exception cref="InvalidOperationException">The list has fewer than two pieces.</exception>
    public static void Split()
    {
        var serverList = ProjectConfig.GetConfig("server_list", "") ?? "";
        var pieces = serverList.Split(serverList.Contains(CareerSeparator, StringComparison.Ordinal) ? CareerSeparator : ListSeparator);
        if (pieces.Length < 2)
        {
            throw new InvalidOperationException("server_list has no career server: " + serverList);
        }
        ProjectConfig.SetConfig("versus_server_list", pieces[0]);
        ProjectConfig.SetConfig("career_server_list", pieces[1]);
        if (pieces.Length > 2)
        {
            ProjectConfig.SetConfig("minigame_server_list", pieces[2]);
        }
        ProjectConfig.SetConfig("server_list", pieces[0]);
    }
}
