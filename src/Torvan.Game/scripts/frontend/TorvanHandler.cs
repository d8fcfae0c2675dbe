using System.Globalization;
using Torvan.Engine;

namespace Torvan.Game;

/// <summary>
/// The character shop of the hero selection: pages through the heroes one at a time with their model, stat bars
/// and price, buys heroes with coins, selects the hero to play, and makes the balance's first-run grant. A rewarded
/// ad watched while the shop's scene is loaded rewrites its balance text through <see cref="Live"/>.
/// </summary>
public sealed class TorvanHandler : Behaviour
{
    private const int FirstRunCoins = 500;

    /// <summary>The shop created last; it stays set after its scene is gone, so ask <see cref="Live"/>.</summary>
    public static TorvanHandler? Instance;

    #region Scene fields

    /// <summary>Ratings per hero, in hero order.</summary>
    public Properties[] TorvanProperty = [];
    public Image? Damage;
    public Image? Health;
    public Image? Stamina;
    /// <summary>The hero models, in hero order; its length is the number of heroes.</summary>
    [Required] public SceneObject[] Torvan = [];
    /// <summary>Rating of a full bar, for each of the three bars.</summary>
    public float TotalDamage = 1f;
    public float TotalHealth = 1f;
    public float TotalStamina = 1f;
    public SceneObject? StorePanel;
    public SceneObject? PlayerPack;
    public SceneObject? PlayerSelectionPanel;
    /// <summary>Price in coins per hero, in hero order.</summary>
    public int[] Price = [];
    public Button? Leftbutton;
    public Button? RightButton;
    public Button? BuyButton;
    /// <summary>The select control; its first child is the select indicator.</summary>
    public Button? SelectButton;
    /// <summary>Shows the coin balance.</summary>
    public Text? TotalEarning;
    public Text? TorvanPrice;

    /// <summary>Says whether the hero shown is the one the play scene will use.</summary>
    public Text? SelectedLabel;
    /// <summary>The heroes' names, in hero order, shown in <see cref="HeroName"/>; may be left empty.</summary>
    public string[] HeroNames = [];
    public Text? HeroName;

    #endregion

    /// <summary>Index of the hero shown; the shop opens on the first hero.</summary>
    [NotSerialized] public int Torvanindex;

    /// <summary>The shop while its scene is loaded: <see cref="Instance"/> unless its object has been destroyed.</summary>
    public static TorvanHandler? Live => Instance is { IsDestroyed: false, SceneObject.IsDestroyed: false } shop ? shop : null;

    private int Heroes => Torvan.Length;

    #region Creation

    protected override void Awake()
    {
        Instance = this;
        Prefs prefs = Runtime.Prefs;
        if (prefs.GetInt(SaveKeys.IsFirst) == 0)
        {
            prefs.SetInt(SaveKeys.TorvanEarning, (int)Math.Min((long)prefs.GetInt(SaveKeys.TorvanEarning) + FirstRunCoins, int.MaxValue));
            prefs.SetInt(SaveKeys.IsFirst, 1);
        }
        ShowBalance();
        Torvanindex = 0;
        Torvan[Torvanindex]?.SetActive(true);
        ShowPrice();
        prefs.SetInt(SaveKeys.TorvanUnlock(Torvanindex), 1);
        if (Torvanindex == 0) Show(Leftbutton, false);
        if (Owned(Torvanindex))
        {
            Show(BuyButton, false);
            SetSelectable(true);
        }
        SetStatBars();
        ShowSelected();
    }

    // the three per-hero arrays are read at the same index: a scene that gives them different lengths is broken
    protected override string? CheckLoaded(Runtime runtime) =>
        TorvanProperty.Length != Torvan.Length ? $"{nameof(TorvanProperty)}: needs {Torvan.Length} entries (one per hero model), has {TorvanProperty.Length}"
        : Price.Length != Torvan.Length ? $"{nameof(Price)}: needs {Torvan.Length} entries (one per hero model), has {Price.Length}"
        : Torvan.Length == 0 ? $"{nameof(Torvan)}: the shop needs at least one hero"
        : !(TotalDamage > 0f && TotalHealth > 0f && TotalStamina > 0f) ? "TotalDamage, TotalHealth, TotalStamina: a full bar needs a value above 0"
        : null;

    #endregion

    #region Operations

    public void nextbutt_()
    {
        if (Torvanindex < Heroes - 1)
        {
            int before = Torvanindex;
            Torvan[Torvanindex + 1]?.SetActive(true);
            Torvanindex++;
            Show(Leftbutton, true);
            if (Torvanindex == Heroes - 1) Show(RightButton, false);
            SetStatBars();
            Torvan[before]?.SetActive(false);
        }
        ShowPrice();
        Unlock();
    }

    public void Prevbutt_()
    {
        if (Torvanindex > 0)
        {
            int before = Torvanindex;
            Show(RightButton, true);
            Torvan[Torvanindex - 1]?.SetActive(true);
            Torvanindex--;
            if (Torvanindex == 0) Show(Leftbutton, false);
            SetStatBars();
            Torvan[before]?.SetActive(false);
        }
        ShowPrice();
        Unlock();
    }

    /// <summary>Refreshes the buy and select controls for the hero shown.</summary>
    public void Unlock()
    {
        if (Owned(Torvanindex))
        {
            Show(BuyButton, false);
            SetSelectable(true);
            if (TorvanPrice is not null) TorvanPrice.Value = "";
        }
        else
        {
            Show(BuyButton, true);
            SetSelectable(false);
        }
        ShowSelected();
    }

    /// <summary>
    /// Buys the hero shown when the balance covers its price; otherwise the store panel opens instead. A hero owned
    /// already is never paid for again: a second tap, key or pad press that reaches the control after the purchase
    /// only brings the controls up to date.
    /// </summary>
    public void BuyButt_()
    {
        Prefs prefs = Runtime.Prefs;
        if (Owned(Torvanindex))
        {
            Unlock();
            return;
        }
        int balance = prefs.GetInt(SaveKeys.TorvanEarning);
        int price = Price[Torvanindex];
        if (balance < price)
        {
            StorePanel?.SetActive(true);
            PlayerPack?.SetActive(false);
            PlayerSelectionPanel?.SetActive(false);
            return;
        }
        prefs.SetInt(SaveKeys.TorvanEarning, balance - price);
        ShowBalance();
        prefs.SetInt(SaveKeys.TorvanUnlock(Torvanindex), 1);
        Show(BuyButton, false);
        SetSelectable(true);
        if (TorvanPrice is not null) TorvanPrice.Value = "";
    }

    /// <summary>Makes the hero shown the one the play scene uses; only reachable for an owned hero.</summary>
    public void SelectButton_()
    {
        Runtime.Prefs.SetInt(SaveKeys.Torvan, Torvanindex);
        ShowSelected();
    }

    /// <summary>Back from the store panel to the hero selection.</summary>
    public void CloseStore()
    {
        StorePanel?.SetActive(false);
        PlayerPack?.SetActive(true);
        PlayerSelectionPanel?.SetActive(true);
    }

    #endregion

    #region Pieces

    private bool Owned(int hero) => Runtime.Prefs.GetInt(SaveKeys.TorvanUnlock(hero)) == 1;

    private void ShowBalance()
    {
        if (TotalEarning is not null) TotalEarning.Value = Runtime.Prefs.GetInt(SaveKeys.TorvanEarning).ToString(CultureInfo.InvariantCulture);
    }

    private void ShowPrice()
    {
        if (TorvanPrice is not null) TorvanPrice.Value = Price[Torvanindex].ToString(CultureInfo.InvariantCulture);
    }

    private void SetStatBars()
    {
        if (HeroName is not null) HeroName.Value = Torvanindex < HeroNames.Length ? HeroNames[Torvanindex] : "";
        Properties? p = Torvanindex < TorvanProperty.Length ? TorvanProperty[Torvanindex] : null;
        if (p is null) return;
        if (Damage is not null) Damage.FillAmount = p.Damage / TotalDamage;
        if (Health is not null) Health.FillAmount = p.Health / TotalHealth;
        if (Stamina is not null) Stamina.FillAmount = p.Stamina / TotalStamina;
    }

    private void SetSelectable(bool owned)
    {
        if (SelectButton is null) return;
        SelectButton.Interactable = owned;
        if (SelectButton.Transform.Children.Count > 0) SelectButton.Transform.Children[0].SceneObject.SetActive(owned);
    }

    private void ShowSelected()
    {
        if (SelectedLabel is null) return;
        bool inPlay = SaveKeys.ReadIndex(Runtime.Prefs, SaveKeys.Torvan, Heroes) == Torvanindex;
        SelectedLabel.Value = inPlay ? "Selected" : "";
    }

    private static void Show(Button? control, bool shown) => control?.SceneObject.SetActive(shown);

    #endregion
}
