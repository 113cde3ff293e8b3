/*
 * Fixes the strings under which game state is saved and the values handed back when a key holds
 * nothing yet. The properties of GlobalValue pair a key with a default and pass both to the
 * current host's store, so a key, its stored type and its default have to change together. Some
 * strings are whole keys; others are prefixes that a caller completes with a point number, a
 * member name or a month label. Changing a string here leaves whatever was saved under the old one
 * unread, and the default comes back instead.
 */
namespace Koseki.Game.State;

public static partial class GlobalValue
{
    /// <summary>
    /// Every saved key and family prefix, including those that components use straight through the
    /// store. Misspellings are part of the saved format.
    /// </summary>
    public static class Keys
    {
        // Mine point families (+ point number)
        public const string ButtonStatus = "ButtonStatus";
        public const string ButtonMode = "ButtonMode";
        public const string ButtonLasttime = "ButtonLasttime";
        public const string ButtonCrystal = "ButtonCrystal";
        /// <summary>
        /// A family apart from ButtonCrystal, with its own enum and default:
        /// CryptoCrystalKinds.Iron here, CrystalKinds.NONE there.
        /// </summary>
        public const string CryptoButtonCrystal = "CryptoButtonCrystal";

        // Digs, points and balances
        public const string ScoreKey = "ScoreKey";              // also a family: + month label (GetTotalTap)
        public const string MyPoint = "MyPoint";
        public const string MyPoint2 = "MyPoint2";
        public const string MyTotalPoint = "MyTotalPoint";
        /// <summary>
        /// The stored text differs in case from the property ADD_TEMP_CURRENCY and has underscores
        /// this constant lacks. The store is given only the text, so that is the part to preserve.
        /// </summary>
        public const string AddTempCurrency = "Add_TEMP_currency";
        public const string TotalCount = "TotalCount";          // + month label
        public const string MyEth = "MyEth";
        public const string PtLevel = "PtLevel";

        // Material and crystal families (+ member name)
        public const string Crystal = "Crystal";
        /// <summary>
        /// Begins with the text of Crystal, as CrystalPkxType does, so a search by the prefix
        /// "Crystal" would match these families too. Only the full string tells them apart.
        /// </summary>
        public const string CrystalBuffLv = "CrystalBuffLv";
        public const string CrystalPkxType = "CrystalPkxType";
        public const string Zukan = "Zukan";
        public const string CryptoCrystal = "CryptoCrystal";
        public const string ZukanCryptoCrystal = "Zukan_CRYPTOCRYSTAL";
        /// <summary>
        /// Text flag whose default is the string "0". It does not follow the inverted integer
        /// flags, where 0 means yes.
        /// </summary>
        public const string isUpdateCC = "isUpdateCC";

        // Cooldown and trance
        public const string Threshold = "Threshold";
        public const string ShorTimelevel = "ShorTimelevel";
        public const string ShortenTime = "ShortenTime";
        public const string TranceLevel = "TranceLevel";
        public const string FastMoedTime = "FastMoedTime";
        public const string GameSpeedMode = "GameSpeedMode";
        public const string FastModeCounter = "FastModeCounter";
        public const string TranceTime = "TranceTime";
        public const string TranceResults = "TranceResults";
        public const string Lasttime = "Lasttime";
        public const string TRANCE_TICEKT = "TRANCE_TICEKT";
        public const string isTrance = "isTrance";

        // Bonus, ads and promotions
        public const string BonusMode = "BonusMode";
        public const string BonusStarttime = "BonusStarttime";
        public const string ADMOB_VALVE = "ADMOB_VALVE";
        public const string UNITY_VALVE = "UNITY_VALVE";
        public const string NonAdTime = "NonAdTime";
        /// <summary>
        /// Inverted integer flag: the isNonAd property stores 0 for true and 1 for false, so code
        /// that reads this key directly must turn the value round.
        /// </summary>
        public const string isNonAd = "isNonAd";
        public const string NON_AD_NUM = "NON_AD_NUM";
        public const string LAUNCH_COUNT = "LAUNCH_COUNT";
        public const string SET_REVIEW = "SET_REVIEW";
        /// <summary>
        /// Comes after the variable part, unlike the family prefixes: the day label of 15 May 2020
        /// gives "2020515_TRANCE".
        /// </summary>
        public const string TranceAdDaySuffix = "_TRANCE";      // day label + this

        // Server tunables
        public const string YELLOW_LINE = "YELLOW_LINE";
        public const string RED_LINE = "RED_LINE";
        public const string TRANCE_LINE = "TRANCE_LINE";
        public const string Eth_Small_Price = "Eth_Small_Price";
        public const string Eth_Medium_Price = "Eth_Medium_Price";
        public const string Eth_Big_Price = "Eth_Big_Price";
        /// <summary>
        /// Saved as text while the three smaller prices are saved as integers, so it has to be read
        /// with GetString and then parsed.
        /// </summary>
        public const string Eth_Mega_Price = "Eth_Mega_Price";
        public const string Ticket_Price = "Ticket_Price";
        public const string isInReview = "isInReview";
        public const string ReportText = "ReportText";
        public const string LotoUpdateDate = "LotoUpdateDate";
        public const string isUpdateResult = "isUpdateResult";
        public const string isUpdateVersion = "isUpdateVersion";
        public const string MyNotificationUpdateVersion = "MyNotificationUpdateVersion";
        public const string isNotificationUpdate = "isNotificationUpdate";

        // Settings
        public const string isSE = "isSE";
        public const string isBGM = "isBGM";
        public const string isVive = "isVive";
        public const string isLine = "isLine";
        public const string isTrancePanelOn = "isTrancePanelOn";
        public const string MyAudioClips = "MyAudioClips";

        // Tutorials and hints
        public const string isDiplayYellow = "isDiplayYellow";
        public const string isDiplayRed = "isDiplayRed";
        public const string isDiplayTrance = "isDiplayTrance";
        public const string mineFlg = "mineFlg";
        public const string zukanFlg = "zukanFlg";
        public const string assetFlg = "assetFlg";
        public const string shopFlg = "shopFlg";
        public const string FIRSTLAUNCH = "FIRSTLAUNCH";

        // Account and identity
        public const string CUSTOM_ID_SAVE_KEY = "CUSTOM_ID_SAVE_KEY";
        public const string user_id = "user_id";
        public const string phoneNumber = "phoneNumber";
        public const string rankName = "rankName";
        /// <summary>
        /// Differs from rankName only in the case of one letter, yet it is a different string;
        /// swapping the two constants addresses another entry.
        /// </summary>
        public const string rankname = "rankname";
        public const string lifetime_user_id = "lifetime_user_id";
        public const string highScore = "highScore";
        public const string ethaddress = "ethaddress";
        public const string TermsFLG = "TermsFLG";
        public const string rubyCount = "rubyCount";
        public const string MOVE = "MOVE";

        // Bot detection and audit
        public const string isBot = "isBot";
        public const string BOT_DETECT = "BOT_DETECT";
        public const string BOT_IN = "BOT_IN";
        public const string ContinuousTime = "ContinuousTime";
        public const string MineLasttime = "MineLasttime";
        public const string Defaulttime = "Defaulttime";
        public const string MODIFICATION = "MODIFICATION";

        // Shop state
        public const string ShopPanel = "ShopPanel";            // + panel number
        /// <summary>
        /// For August 2020 the full key is "GachaCount2020年8月", so a new month starts on a key of
        /// its own without any reset.
        /// </summary>
        public const string GachaCount = "GachaCount";          // + month label
        public const string isGoingUpdate = "isGoingUpdate";
        public const string isCanUpdateMine = "isCanUpdateMine";
        /// <summary>
        /// Plain integer where 1 means yes, as for isMasterPkx. The two flags above it are
        /// inverted, so the same stored number means the opposite there.
        /// </summary>
        public const string isCompleted = "isCompleted";
        public const string isMasterPkx = "isMasterPkx";
    }

    /// <summary>Defaults of the keys whose default is not 0 / empty, for components that read them directly.</summary>
    public static class Defaults
    {
        /// <summary>
        /// The enum's number is what gets stored, so renumbering ButtonState changes both this
        /// default and the meaning of values already saved.
        /// </summary>
        public const int ButtonStatus = (int)ButtonState.OnPush;
        public const int ButtonCrystal = (int)CrystalKinds.NONE;
        public const int CryptoButtonCrystal = (int)CryptoCrystalKinds.Iron;
        public const string MyTotalPoint = "0";
        /// <summary>
        /// No constant in Keys has this name, so the pairing by equal names that most defaults
        /// follow does not help here.
        /// </summary>
        public const int TotalTap = 1;
        public const int PtLevel = 1;
        public const int CrystalBuffLv = 1;
        public const string isUpdateCC = "0";
        public const float Threshold = 15f;
        public const int ShorTimelevel = 1;
        public const int TranceLevel = 1;
        public const float FastMoedTime = 7f;
        public const float FastModeCounter = 10f;
        public const string isTrance = "0";
        public const int ADMOB_VALVE = 154;
        public const int UNITY_VALVE = 300;
        public const int YELLOW_LINE = 910000;
        public const int RED_LINE = 995000;
        /// <summary>
        /// The lowest of the three lines: by default trance is at 905000, yellow at 910000 and red
        /// at 995000. The setters store each one separately and do not compare them.
        /// </summary>
        public const int TRANCE_LINE = 905000;
        public const int Eth_Small_Price = 1000000;
        public const int Eth_Medium_Price = 10000000;
        public const int Eth_Big_Price = 200000000;
        /// <summary>
        /// 3,000,000,000 is above the int maximum of 2,147,483,647, hence text; the 200,000,000 of
        /// Eth_Big_Price still fits an int.
        /// </summary>
        public const string Eth_Mega_Price = "3000000000";
        public const int Ticket_Price = 50000;
        /// <summary>
        /// A store without this key therefore reads as in review until another value is written.
        /// </summary>
        public const string isInReview = "1";
        public const string ReportText = "-";
        /// <summary>
        /// Has the form MonthLabel produces, a year and a month without a leading zero, so it can
        /// be compared with such labels as plain text.
        /// </summary>
        public const string LotoUpdateDate = "2020年5月";
        public const string MyNotificationUpdateVersion = "1";
        public const string lifetime_user_id = "player";
        /// <summary>
        /// Text, so a direct reader compares it with "1" and not with the number 1.
        /// </summary>
        public const string BOT_IN = "1";
        /// <summary>"rankName" as the ranking and payout screens read it; the profile reads "-", others empty.</summary>
        public const string RankNameForRanking = "Player";
    }
}
