namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 6
    private static string[] V6 => [];
}
