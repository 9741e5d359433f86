using Cellblock.Ads;
using Cellblock.Audio;
using Cellblock.Platform;
using Cellblock.Platform.Ads;
using Cellblock.Progress;

namespace Cellblock.Menu;

public enum SelectionType { PlayerSelection = 0, BikeSelection = 1 }

/// <summary>One entry of a selection list.</summary>
[Serializable]
public class Character
{
    public required string name;
    public int price;
    public GameObject? model;
    public GameObject? specification;
    public bool isLocked;
}

/// <summary>
/// Browses a list of characters (or vehicles), one at a time with its model and its card of figures; buys a locked
/// one with coins or claims it by video, and confirms the shown one for play.
/// </summary>
public class CharacterSelection : Behaviour
{
    /// <summary>What the menu handed to the game (and the level hands back); the scene builder passes it, a component placed by hand takes the run's.</summary>
    public GameplaySetup setup = Constants.Setup;
    /// <summary>The player's progress over the store; the scene builder passes it, a component placed by hand takes the run's.</summary>
    public PlayerProgress progress = Constants.Progress;
    public SelectionType selectionType;
    public Character[] m_Player = Array.Empty<Character>();
    public GameObject? m_NextButton, m_BuyButton, m_RightArrow, m_LeftArrow, m_InsufficientBalancePopup;
    public Text? m_PlayerPriceText;
    /// <summary>The coin mark beside the price, hidden when the entry is owned.</summary>
    public GameObject? priceCoin;
    /// <summary>Asks before coins are spent: names the price and the balance after it.</summary>
    public GameObject? buyConfirmPopup;
    public Text? buyConfirmText;
    /// <summary>What the price row says for an entry that is already owned.</summary>
    public const string OwnedPriceText = "OWNED";
    public GameObject? Claim_Character;
    private int startingIndex;
    private readonly Action claimCharacter;

    /// <summary>Index of the entry on show.</summary>
    public int ShownIndex => startingIndex;
    /// <summary>Raised after the shown entry or its lock state changed (the card badge follows it).</summary>
    public event Action? changed;

    public CharacterSelection() => claimCharacter = ClaimCharacter;

    protected override void Start()
    {
        CustomAnalytics.logDesignEvent("Character_Selection");
        Initialization();
        Lock_Unlock_Characters_At_Start();
        Log.Info($"{selectionType}: {m_Player.Length} entries, locks set");
        if (m_Player.Length > 0) ShowPrice();
        changed?.Invoke();
    }

    private static void Click() => AudioManager.instance?.Play_Button_Audio();
    private string FlagKey(int i) => selectionType == SelectionType.PlayerSelection ? PlayerProgress.PlayerKey(i) : PlayerProgress.BikeKey(i);
    private int UnlockedCount
    {
        get
        {
            int n = selectionType == SelectionType.PlayerSelection ? progress.TotalPlayersUnlocked : progress.TotalBikesUnlocked;
            if (m_Player == null || m_Player.Length == 0) return n;
            return progress.InRange(selectionType == SelectionType.PlayerSelection ? "TotalPlayersUnlocked" : "TotalBikesUnlocked", n, 1, m_Player.Length);
        }
        set { if (selectionType == SelectionType.PlayerSelection) progress.TotalPlayersUnlocked = value; else progress.TotalBikesUnlocked = value; }
    }

    public void Initialization()
    {
        for (int i = 0; i < m_Player.Length; i++) ShowEntry(i, false);
        if (m_Player.Length > 0) ShowEntry(0, true);
        if (startingIndex == 0) SetActive(m_LeftArrow, false);
        SetActive(m_BuyButton, false);
        SetActive(m_NextButton, true);
    }

    public void Lock_Unlock_Characters_At_Start()
    {
        for (int i = 0; i < m_Player.Length; i++) m_Player[i].isLocked = true;
        int n = UnlockedCount;
        for (int i = 0; i < n && i < m_Player.Length; i++) m_Player[i].isLocked = false;
    }

    public void Check_Player_Is_Locked()
    {
        if (startingIndex < 0 || startingIndex >= m_Player.Length) return;
        var c = m_Player[startingIndex];
        if (Prefs.GetInt(FlagKey(startingIndex), 0) == 1) c.isLocked = false;
        SetActive(m_BuyButton, c.isLocked);
        SetActive(m_NextButton, !c.isLocked);
        ShowPrice();
        changed?.Invoke();
    }

    public void Right()
    {
        Click();
        if (startingIndex + 1 >= m_Player.Length) return; // already at the last entry
        ShowEntry(startingIndex, false);
        startingIndex++;
        if (startingIndex + 1 >= m_Player.Length) SetActive(m_RightArrow, false);
        ShowEntry(startingIndex, true);
        Log.Info($"{selectionType}: showing {m_Player[startingIndex].name}");
        ShowPrice();
        Check_Player_Is_Locked();
        if (m_LeftArrow != null && !m_LeftArrow.ActiveSelf) m_LeftArrow.SetActive(true);
    }

    public void Left()
    {
        Click();
        if (startingIndex <= 0) return; // already at the first entry
        ShowEntry(startingIndex, false);
        startingIndex--;
        if (startingIndex == 0) SetActive(m_LeftArrow, false);
        ShowEntry(startingIndex, true);
        ShowPrice();
        Check_Player_Is_Locked();
        if (m_RightArrow != null && !m_RightArrow.ActiveSelf) m_RightArrow.SetActive(true);
    }

    /// <summary>
    /// The BUY button: with too few coins the not-enough-coins popup, otherwise the confirmation naming the price and
    /// the balance after the purchase; its YES buys.
    /// </summary>
    public void AskToBuyWithCoins()
    {
        var c = m_Player[startingIndex];
        if (buyConfirmPopup == null || progress.TotalReward < c.price) { Buy_Player_With_Coins(); return; }
        Click();
        if (buyConfirmText != null)
            buyConfirmText.text = "Buy " + c.name + " for " + c.price + " coins?\nYour balance after: " + (progress.TotalReward - c.price) + " coins.";
        SetActive(buyConfirmPopup, true);
    }

    /// <summary>YES in the confirmation: closes it and buys.</summary>
    public void ConfirmBuy()
    {
        SetActive(buyConfirmPopup, false);
        Buy_Player_With_Coins();
    }

    public void Buy_Player_With_Coins()
    {
        Click();
        var c = m_Player[startingIndex];
        if (progress.TotalReward < c.price)
        {
            SetActive(m_InsufficientBalancePopup, true);
            return;
        }
        // the price and the character are saved together: never coins gone without the character, or the reverse
        using (var batch = Prefs.BeginBatch())
        {
            progress.TotalReward -= c.price;
            Prefs.SetInt(FlagKey(startingIndex), 1);
            batch.Commit();
        }
        SharedContentHandler.instance?.RefreshCoinText(progress.TotalReward);
        c.isLocked = false;
        Check_Player_Is_Locked();
    }

    public void WatchVideoClaim_Character() => AdsManagerWrapper.WatchRewardedVideo(claimCharacter);

    public void ClaimCharacter()
    {
        SetActive(Claim_Character, false);
        m_Player[startingIndex].isLocked = false;
        Prefs.SetInt(FlagKey(startingIndex), 1);
        Check_Player_Is_Locked();
    }

    public void Back()
    {
        Click();
        var hub = SharedContentHandler.instance;
        if (hub == null) return;
        if (selectionType == SelectionType.PlayerSelection)
        {
            hub.m_PlayerSelection.SetActive(false);
            hub.m_MainMenu.SetActive(true);
        }
        else
        {
            hub.m_BikeSelection.SetActive(false);
            hub.m_PlayerSelection.SetActive(true);
        }
    }

    public void Next()
    {
        bannershow();
        var hub = SharedContentHandler.instance;
        hub?.Delayopen();
        Click();
        if (hub == null) return;
        if (selectionType == SelectionType.PlayerSelection)
        {
            setup.Character = startingIndex;
            hub.m_PlayerSelection.SetActive(false);
            hub.m_Loading.SetActive(true);
            hub.m_ModeSelection.SetActive(true);
        }
        else
        {
            setup.Bike = startingIndex;
            hub.m_BikeSelection.SetActive(false);
            hub.m_ModeSelection.SetActive(true);
        }
    }

    public void bannershow()
    {
        AdsManagerWrapper.Instance?.HideBannerAds();
        AdsManagerWrapper.Instance?.ShowRectBanner(AdSize.MediumRectangle, AdPosition.BottomLeft);
        Log.Info("rectangle banner shown");
    }

    public void Unlock_All_Players()
    {
        for (int i = 0; i < m_Player.Length; i++) Prefs.SetInt(FlagKey(i), 1);
        UnlockedCount = m_Player.Length;
        int n = UnlockedCount;
        for (int i = 0; i < n && i < m_Player.Length; i++) m_Player[i].isLocked = false;
    }

    /// <summary>Whether entry <paramref name="i"/> is unlocked by the stored keys (count or own flag).</summary>
    public bool IsOwned(int i) => i < UnlockedCount || Prefs.GetInt(FlagKey(i), 0) == 1;

    private void ShowPrice()
    {
        var c = m_Player[startingIndex];
        bool owned = !c.isLocked || IsOwned(startingIndex);
        if (m_PlayerPriceText != null) m_PlayerPriceText.text = owned ? OwnedPriceText : c.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetActive(priceCoin, !owned);
    }

    private void ShowEntry(int i, bool on)
    {
        var c = m_Player[i];
        SetActive(c.model, on);
        SetActive(c.specification, on);
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
