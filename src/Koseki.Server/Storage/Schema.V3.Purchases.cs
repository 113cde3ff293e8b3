namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 3
    private static string[] V3 => [];
}
