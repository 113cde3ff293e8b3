// Member names are part of saved keys and player-data keys: keep their spelling exactly.
namespace Koseki.Game.State;

public enum ButtonState { Stay = 0, OnPush = 1, OnReturn = 2 }

public enum ButtonMode { Normal = 0, Gold = 1, Red = 2, TRANCE = 3 }

public enum BonusMode { NONE = 0, DROP = 1, POWER = 2, SHORT = 3 }

public enum GameSpeedMode { NORMAL = 0, FAST = 1 }

public enum AdRewardType { POWER_UP = 0, SHORT_TIME = 1, DROP_UP = 2 }

public enum RewardType { TR = 0, NA = 1 }

public enum MONTH_FLG { THISMONTH = 0, LASTMONTH = 1 }

public enum NONAD_PROMO
{
    TWEET = 0, SECOND_TWEET = 1, THIRD_TWEET = 2, FORTH_TWEET = 3, LINE = 4,
    TELL_FRIEND = 5, TELL_JK = 6, TELL_MEDIA = 7, TELL_HUNDRED = 8,
}

/// <summary>Items of the special shop; the value is also the panel number of the "ShopPanel" keys.</summary>
public enum PanelKinds
{
    SMALL_ETH = 0, MEDIUM_ETH = 1, BIG_ETH = 2,
    SE_1 = 3, SE_2 = 4, SE_3 = 5, SE_4 = 6, SE_5 = 7, SE_6 = 8, SE_7 = 9, SE_8 = 10,
    SE_9 = 11, SE_10 = 12, SE_11 = 13, SE_12 = 14,
    GACHA_1 = 15, GATYA_2 = 16, SE_Original = 17, MEGA_ETH = 18,
}

/// <summary>The 15 materials in order of value, then NONE.</summary>
public enum CrystalKinds
{
    Stone = 0, Onyx = 1, Silver = 2, Gold = 3, Topaz = 4, Jade = 5, Crystal = 6, Amethyst = 7,
    Aquamarine = 8, Opale = 9, Ruby = 10, Emerald = 11, Sapphire = 12, Diamond = 13, PinkDiamond = 14,
    NONE = 15,
}

/// <summary>Two-letter code of each material, same values as <see cref="CrystalKinds"/>.</summary>
public enum CrystalSymbol
{
    ST = 0, OX = 1, SL = 2, GD = 3, TP = 4, JD = 5, CR = 6, AM = 7,
    AQ = 8, OP = 9, RB = 10, EL = 11, SP = 12, DD = 13, PD = 14,
    NONE = 15,
}

/// <summary>Stand-in for the scene's Manager component: only its state enumeration lives here for now.</summary>
public class Manager
{
    public enum GameState { Opening = 0, Playing = 1, Clear = 2, Over = 3 }
}
