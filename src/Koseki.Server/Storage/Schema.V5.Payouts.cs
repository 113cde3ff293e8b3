namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 5
    private static string[] V5 => [];
}
