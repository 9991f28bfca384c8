/*
 * Supplies the step of All that shuts the package system down.
 */
using Tovu.Client.Plugins.Packages;

namespace Tovu.Tests.Shared;

internal static partial class ProcessReset
{
    static partial void Packages() => PackageUtils.Shutdown();
}
