/*
 * Checks the documentation's links and navigation against the file sets that SiteSources expands
 * from the site's configuration. One test runs once per Markdown page, pulling links out with
 * regular expressions and resolving each to a repository path. The other gathers the paths named
 * by two toc files and looks for READMEs absent from them. Both compare ordinal, forward-slash
 * paths relative to the repository root, so each resolved path must be brought to that form before
 * a lookup.
 */
using System.Text.RegularExpressions;

namespace Tovu.Docs.Tests;

/// <summary>
/// The checks the site's build makes, at test speed: a README linking to a file the site does not carry, or a page
/// missing from the navigation, is found when a change lands rather than when CI builds the site.
/// </summary>
public sealed partial class SiteLinkTests
{
    /// <summary>
    /// Loaded once in the type initializer, so a failure to find or read the configuration fails
    /// the whole class.
    /// </summary>
    private static readonly SiteSources _site = SiteSources.Load();

    public static TheoryData<string> Pages()
    {
        var pages = new TheoryData<string>();
        // Sorted because a set promises no enumeration order.
        foreach (var page in _site.Pages.Where(p => p.EndsWith(".md", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            pages.Add(page);
        }

        return pages;
    }

    [Theory]
    [MemberData(nameof(Pages))]
    public void Every_relative_link_of_a_page_leads_to_a_file_the_site_carries(string page)
    {
        var text = File.ReadAllText(Path.Combine(_site.Repository, page));
        var folder = Path.GetDirectoryName(page)!;
        var broken = new List<string>();
        foreach (Match link in Link().Matches(Code().Replace(text, "")))
        {
            // Drops the fragment: "setup.md#install" becomes "setup.md", while "#install" becomes
            // empty and is skipped below, as is a target with a scheme such as "https:".
            var target = link.Groups["target"].Value.Split('#')[0];
            if (target.Length == 0 || target.Contains(':', StringComparison.Ordinal))
            {
                continue;
            }

            // Links are relative to the page's folder: "../images/a%20b.svg" in docs/guides/x.md
            // becomes "docs/images/a b.svg".
            var path = Path.GetRelativePath(_site.Repository, Path.GetFullPath(Path.Combine(_site.Repository, folder, Uri.UnescapeDataString(target)))).Replace('\\', '/');
            if (!(_site.Pages.Contains(path) || _site.Resources.Contains(path) || IsRenderedPicture(path)))
            {
                broken.Add(target + " (" + path + ")");
            }
        }

        Assert.True(broken.Count == 0, page + " links to files the site does not carry: " + string.Join(", ", broken));
    }

    [Fact]
    public void Every_readme_of_the_site_is_in_its_navigation()
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var toc in new[] { "docs/toc.yml", "docs/guides/toc.yml" })
        {
            foreach (Match href in Href().Matches(File.ReadAllText(Path.Combine(_site.Repository, toc))))
            {
                // An href is relative to its own toc's folder. Trim also removes the carriage
                // return that the pattern captures from CRLF files.
                listed.Add(Path.GetRelativePath(_site.Repository, Path.GetFullPath(Path.Combine(_site.Repository, Path.GetDirectoryName(toc)!, href.Groups[1].Value.Trim()))).Replace('\\', '/'));
            }
        }

        var missing = _site.Pages.Where(p => p.EndsWith("README.md", StringComparison.Ordinal) && !listed.Contains(p)).Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, "Not in docs/guides/toc.yml: " + string.Join(", ", missing));
    }

    // docs/images/NAME.svg is rendered from docs/diagrams/NAME.dot when the site is built.
    private static bool IsRenderedPicture(string path) =>
        path.StartsWith("docs/images/", StringComparison.Ordinal) && path.EndsWith(".svg", StringComparison.Ordinal)
        && File.Exists(Path.Combine(_site.Repository, "docs", "diagrams", Path.GetFileNameWithoutExtension(path) + ".dot"));

    /// <summary>
    /// The target ends at whitespace or a closing parenthesis, which leaves an optional quoted
    /// title outside it.
    /// </summary>
    [GeneratedRegex(@"!?\[[^\]]*\]\((?<target>[^)\s]+)(\s+""[^""]*"")?\)")]
    private static partial Regex Link();

    // Fenced blocks and inline code hold no links.
    [GeneratedRegex(@"```.*?```|`[^`\n]*`", RegexOptions.Singleline)]
    private static partial Regex Code();

    [GeneratedRegex(@"^\s*-?\s*href:\s*(.+)$", RegexOptions.Multiline)]
    private static partial Regex Href();
}
