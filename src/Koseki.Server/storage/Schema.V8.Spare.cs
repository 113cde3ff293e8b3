namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 8
    private static string[] V8 => [];
}
