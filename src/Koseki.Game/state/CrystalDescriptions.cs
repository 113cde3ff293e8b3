namespace Koseki.Game.State;
public static partial class CryptoCrystalManager { private static readonly string[] Descriptions = []; }
