namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 2
    private static string[] V2 => [];
}
