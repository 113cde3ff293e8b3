/*
 * Gives typed access to the single-value keys of the saved state. A getter passes its key and
 * default to the store of the current host, and a setter writes straight back, so nothing is held
 * here and switching the host switches the values. Numbers go through GetInt and GetFloat, enums
 * are cast to and from int, and text setters turn null into the empty string. The bool properties
 * use GetInv and SetInv, where a stored 0 means true, so they read true on a new store. The two
 * flags declared as int are not inverted.
 */
using System.Diagnostics.CodeAnalysis;

namespace Koseki.Game.State;

// One property per key. Names, spellings and defaults are those of the saved format.
public static partial class GlobalValue
{
    // Digs, points and balances
    public static int MyPoint { get => GetInt(Keys.MyPoint, 0); set => SetInt(Keys.MyPoint, value); }
    /// <summary>
    /// Kept under its own key; writing MyPoint leaves it unchanged, and no total of the two is
    /// computed here.
    /// </summary>
    public static int MyPoint2 { get => GetInt(Keys.MyPoint2, 0); set => SetInt(Keys.MyPoint2, value); }
    /// <summary>Written after each dig; an absent text is stored as the empty string.</summary>
    [AllowNull] public static string MyTotalPoint { get => GetString(Keys.MyTotalPoint, Defaults.MyTotalPoint); set => SetString(Keys.MyTotalPoint, value ?? ""); }
    /// <summary>
    /// Adding to it with += is a read followed by a separate write to the store, not one atomic
    /// step.
    /// </summary>
    public static int ADD_TEMP_CURRENCY { get => GetInt(Keys.AddTempCurrency, 0); set => SetInt(Keys.AddTempCurrency, value); }
    public static float MyEth { get => GetFloat(Keys.MyEth, 0f); set => SetFloat(Keys.MyEth, value); }
    /// <summary>The mining level; same key as <see cref="MinePt"/>.</summary>
    public static int Ptlevel { get => GetInt(Keys.PtLevel, Defaults.PtLevel); set => SetInt(Keys.PtLevel, value); }
    /// <summary>
    /// Second name for the key behind Ptlevel. With no cache between them, setting Ptlevel to 5
    /// makes the next read of MinePt return 5, so the two must keep the same default.
    /// </summary>
    public static int MinePt { get => GetInt(Keys.PtLevel, Defaults.PtLevel); set => SetInt(Keys.PtLevel, value); }

    // Cooldown and trance
    public static float Threshold => GetFloat(Keys.Threshold, Defaults.Threshold);
    /// <summary>
    /// Levels start at 1, so code that indexes a table by level has to allow for there being no
    /// level 0 on a new store.
    /// </summary>
    public static int ShorTimelevel { get => GetInt(Keys.ShorTimelevel, Defaults.ShorTimelevel); set => SetInt(Keys.ShorTimelevel, value); }
    public static float ShortenTime { get => GetFloat(Keys.ShortenTime, 0f); set => SetFloat(Keys.ShortenTime, value); }
    public static int Trancelevel { get => GetInt(Keys.TranceLevel, Defaults.TranceLevel); set => SetInt(Keys.TranceLevel, value); }
    public static float FastMoedTime { get => GetFloat(Keys.FastMoedTime, Defaults.FastMoedTime); set => SetFloat(Keys.FastMoedTime, value); }
    /// <summary>
    /// The cast does no range check in either direction: a stored number without a matching member
    /// still comes back as a GameSpeedMode. A missing key gives the member numbered 0.
    /// </summary>
    public static GameSpeedMode gameSpeedMode { get => (GameSpeedMode)GetInt(Keys.GameSpeedMode, 0); set => SetInt(Keys.GameSpeedMode, (int)value); }
    /// <summary>
    /// Starts at 10 seen from a new store, not at 0. Writing 0 is kept as a real value and does not
    /// bring the default back.
    /// </summary>
    public static float FastModeCounter { get => GetFloat(Keys.FastModeCounter, Defaults.FastModeCounter); set => SetFloat(Keys.FastModeCounter, value); }
    public static float TranceTime { get => GetFloat(Keys.TranceTime, 0f); set => SetFloat(Keys.TranceTime, value); }
    public static int TranceResults { get => GetInt(Keys.TranceResults, 0); set => SetInt(Keys.TranceResults, value); }
    public static int TRANCE_TICEKT { get => GetInt(Keys.TRANCE_TICEKT, 0); set => SetInt(Keys.TRANCE_TICEKT, value); }

    // Bonus, ads and promotions
    public static BonusMode BonusMode { get => (BonusMode)GetInt(Keys.BonusMode, 0); set => SetInt(Keys.BonusMode, (int)value); }
    public static int ADMOB_VALVE { get => GetInt(Keys.ADMOB_VALVE, Defaults.ADMOB_VALVE); set => SetInt(Keys.ADMOB_VALVE, value); }
    /// <summary>
    /// Falls back to 300 and ADMOB_VALVE to 154, each from its own key, so setting one leaves the
    /// other as it was.
    /// </summary>
    public static int UNITY_VALVE { get => GetInt(Keys.UNITY_VALVE, Defaults.UNITY_VALVE); set => SetInt(Keys.UNITY_VALVE, value); }
    /// <summary>
    /// Inverted: setting true stores 0, setting false stores 1, and a missing key reads true. Code
    /// that needs false at the start has to write it first.
    /// </summary>
    public static bool isNonAd { get => GetInv(Keys.isNonAd); set => SetInv(Keys.isNonAd, value); }
    public static int NON_AD_NUM { get => GetInt(Keys.NON_AD_NUM, 0); set => SetInt(Keys.NON_AD_NUM, value); }
    /// <summary>
    /// Nothing here counts up by itself; the caller reads, adds and assigns.
    /// </summary>
    public static int LAUNCH_COUNT { get => GetInt(Keys.LAUNCH_COUNT, 0); set => SetInt(Keys.LAUNCH_COUNT, value); }

    // Server tunables
    public static int YELLOW_LINE { get => GetInt(Keys.YELLOW_LINE, Defaults.YELLOW_LINE); set => SetInt(Keys.YELLOW_LINE, value); }
    public static int RED_LINE { get => GetInt(Keys.RED_LINE, Defaults.RED_LINE); set => SetInt(Keys.RED_LINE, value); }
    public static int TRANCE_LINE { get => GetInt(Keys.TRANCE_LINE, Defaults.TRANCE_LINE); set => SetInt(Keys.TRANCE_LINE, value); }
    public static int Eth_Small_Price { get => GetInt(Keys.Eth_Small_Price, Defaults.Eth_Small_Price); set => SetInt(Keys.Eth_Small_Price, value); }
    public static int Eth_Medium_Price { get => GetInt(Keys.Eth_Medium_Price, Defaults.Eth_Medium_Price); set => SetInt(Keys.Eth_Medium_Price, value); }
    /// <summary>
    /// The largest of the prices held as int, 200,000,000 by default. A price above 2,147,483,647
    /// needs the text form that Eth_Mega_Price uses.
    /// </summary>
    public static int Eth_Big_Price { get => GetInt(Keys.Eth_Big_Price, Defaults.Eth_Big_Price); set => SetInt(Keys.Eth_Big_Price, value); }
    /// <summary>Decimal text of a 64-bit price; read it with <see cref="getMegaEthlPrice"/>.</summary>
    [AllowNull] public static string Eth_Mega_Price { get => GetString(Keys.Eth_Mega_Price, Defaults.Eth_Mega_Price); set => SetString(Keys.Eth_Mega_Price, value ?? ""); }
    public static int Ticket_Price { get => GetInt(Keys.Ticket_Price, Defaults.Ticket_Price); set => SetInt(Keys.Ticket_Price, value); }
    /// <summary>String flag: "1" while the app is in store review.</summary>
    [AllowNull] public static string isInReview { get => GetString(Keys.isInReview, Defaults.isInReview); set => SetString(Keys.isInReview, value ?? ""); }
    /// <summary>
    /// Assigning null stores the empty string and not the "-" of the default, so a reader can meet
    /// either of them as a blank report.
    /// </summary>
    [AllowNull] public static string ReportText { get => GetString(Keys.ReportText, Defaults.ReportText); set => SetString(Keys.ReportText, value ?? ""); }
    [AllowNull] public static string LotoUpdateDate { get => GetString(Keys.LotoUpdateDate, Defaults.LotoUpdateDate); set => SetString(Keys.LotoUpdateDate, value ?? ""); }
    public static bool isUpdateResult { get => GetInv(Keys.isUpdateResult); set => SetInv(Keys.isUpdateResult, value); }
    /// <summary>
    /// Inverted like isUpdateResult, so a store without the key reports true; assigning false is
    /// what writes the 1.
    /// </summary>
    public static bool isUpdateVersion { get => GetInv(Keys.isUpdateVersion); set => SetInv(Keys.isUpdateVersion, value); }
    /// <summary>
    /// A version held as text, compared as a string: "1" and "1.0" would count as different.
    /// </summary>
    [AllowNull] public static string MyNotificationUpdateVersion { get => GetString(Keys.MyNotificationUpdateVersion, Defaults.MyNotificationUpdateVersion); set => SetString(Keys.MyNotificationUpdateVersion, value ?? ""); }
    public static bool isNotificationUpdate { get => GetInv(Keys.isNotificationUpdate); set => SetInv(Keys.isNotificationUpdate, value); }

    // Settings
    public static bool isSE { get => GetInv(Keys.isSE); set => SetInv(Keys.isSE, value); }
    public static bool isBGM { get => GetInv(Keys.isBGM); set => SetInv(Keys.isBGM, value); }
    public static bool isVive { get => GetInv(Keys.isVive); set => SetInv(Keys.isVive, value); }
    public static bool isLine { get => GetInv(Keys.isLine); set => SetInv(Keys.isLine, value); }
    /// <summary>
    /// Inverted like the four switches above, which is why all five settings are on for a new
    /// player without any set-up code.
    /// </summary>
    public static bool isTrancePanelOn { get => GetInv(Keys.isTrancePanelOn); set => SetInv(Keys.isTrancePanelOn, value); }
    /// <summary>
    /// Plain integer starting at 0, unlike the switches around it; here a stored 0 is simply the
    /// number 0.
    /// </summary>
    public static int MyAudioClips { get => GetInt(Keys.MyAudioClips, 0); set => SetInt(Keys.MyAudioClips, value); }

    // Tutorials and hints
    public static bool isDiplayYellow { get => GetInv(Keys.isDiplayYellow); set => SetInv(Keys.isDiplayYellow, value); }
    public static bool isDiplayRed { get => GetInv(Keys.isDiplayRed); set => SetInv(Keys.isDiplayRed, value); }
    /// <summary>
    /// True until false is written, as with the yellow and red flags. Each has its own key, so the
    /// three are cleared one by one.
    /// </summary>
    public static bool isDiplayTrance { get => GetInv(Keys.isDiplayTrance); set => SetInv(Keys.isDiplayTrance, value); }

    // Bot detection and audit
    public static bool isBot { get => GetInv(Keys.isBot); set => SetInv(Keys.isBot, value); }
    /// <summary>
    /// An ordinary integer next to the inverted isBot: 0 here is the number 0, while 0 under isBot
    /// reads as true.
    /// </summary>
    public static int BOT_DETECT { get => GetInt(Keys.BOT_DETECT, 0); set => SetInt(Keys.BOT_DETECT, value); }
    public static float ContinuousTime { get => GetFloat(Keys.ContinuousTime, 0f); set => SetFloat(Keys.ContinuousTime, value); }

    // Shop state
    public static bool isGoingUpdate { get => GetInv(Keys.isGoingUpdate); set => SetInv(Keys.isGoingUpdate, value); }
    /// <summary>
    /// Also true on a new store, and independent of isGoingUpdate; changing one does not update the
    /// other.
    /// </summary>
    public static bool isCanUpdateMine { get => GetInv(Keys.isCanUpdateMine); set => SetInv(Keys.isCanUpdateMine, value); }
    /// <summary>Plain flag: 1 once all 100 crystal kinds have been collected.</summary>
    public static int isCompleted { get => GetInt(Keys.isCompleted, 0); set => SetInt(Keys.isCompleted, value); }
    /// <summary>Plain flag: 1 once the master pickaxe has been bought.</summary>
    public static int isMasterPkx { get => GetInt(Keys.isMasterPkx, 0); set => SetInt(Keys.isMasterPkx, value); }
}
