namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 4
    private static string[] V4 => [];
}
