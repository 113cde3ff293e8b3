namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 7
    private static string[] V7 => [];
}
