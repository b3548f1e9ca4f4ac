using System.Collections;
using System.Globalization;
using Numbloom.Engine;
using Numbloom.Engine.Resources;
using Numbloom.Engine.Storage;
using Numbloom.Engine.UI;

/// <summary>
/// The cash-out list of one currency: the balance, then one row per redeem item of the service's ladder
/// (for PayPal, the 24-hour event's row first while that event runs). Every showing is a fresh popup:
/// closing destroys it, so each opening rebuilds the rows.
/// </summary>
public sealed class PopupCashOut : Popup, EventListener<RedeemEmailSuccessEvent>
{
    public const string TEMPLATE_NAME = "PopupCashOut";
    public const string KEY_TUTORIAL = "tut_cashout_pp";
    public const float TUTORIAL_DELAY = 0.5f;

    // The words stand left of the finger, which hangs down from the button at the row's right end.
    private const float TUTORIAL_TEXT_SHIFT_LEFT = 120f;

    public const string ROW_24H_NAME = "ItemCashOut24h";

    /// <summary>Where the 24-hour event's row may be registered; the first one present is used.</summary>
    public static readonly string[] ROW_24H_TEMPLATES = { ResourceLoader.getPathPopup<Popup>(ROW_24H_NAME), "Popups/" + ROW_24H_NAME, ROW_24H_NAME };

    // The 24-hour event's stored state and the states in which its row shows (Pending, Processing, Successful).
    private const string KEY_24H_STATUS = "rdm_24h_status";
    private const int FIRST_24H_ROW_STATE = 1, LAST_24H_ROW_STATE = 3;

    /// <summary>The most recently created list popup.</summary>
    public static PopupCashOut? instance { get; private set; }

    public Label? textMyCash;
    public string rowTemplatePP = CashOutTemplates.ROW_PP;
    public string rowTemplateAM = CashOutTemplates.ROW_AM;
    public string? row24hTemplate;
    public Node? contentLayout;
    public string tutorialTextTemplate = CashOutTemplates.TUTORIAL_TEXT;
    public string tutorialFingerTemplate = CashOutTemplates.TUTORIAL_FINGER;
    public Node? panel;
    public Currency currency;
    public Node? tutorialText;
    public Node? tutorialFinger;

    /// <summary>Shown instead of the rows while the service lists no item for the currency.</summary>
    public Node? nodeEmpty;

    /// <summary>Fits the frame to the rows' total height (a short ladder makes a shorter popup).</summary>
    public Action<float>? fitToRows;

    /// <summary>Recolours the frame for the currency shown (PayPal blue, Amazon orange).</summary>
    public Action<PopupCashOut, Currency>? applyTheme;

    private Routine? _tutorialRoutine;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        this.StartEventListener<RedeemEmailSuccessEvent>();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        this.StopEventListener<RedeemEmailSuccessEvent>();
    }

    protected override void disablePopup() => DestroyNode();

    public void setData(Currency currency)
    {
        this.currency = currency;
        applyTheme?.Invoke(this, currency);
        clearRows();
        var content = contentLayout;
        if (content != null)
        {
            if (currency == Currency.PayPal && is24hRowShown() && find24hTemplate() is { } path)
            {
                var row = Templates.Instantiate(path, content);
                row?.SetAsFirstSibling();
            }
            var items = GameServices.rewardService?.getRedeemItems(currency.ToString()) ?? Array.Empty<RedeemItem>();
            string rowTemplate = currency == Currency.PayPal ? rowTemplatePP : rowTemplateAM;
            for (int i = 0; i < items.Count; i++)
            {
                var made = Templates.Instantiate(rowTemplate, content);
                var row = made?.GetComponent<ILvCashOut>();
                if (made == null || row == null) continue;
                numberRow(made, i);
                row.setData(items[i], currency, i);
            }
        }
        nodeEmpty?.SetActive(!hasRows());
        if (fitToRows != null && content?.Parent?.GetComponent<CashOutList>() is { } list)
        {
            list.layout();
            fitToRows(hasRows() ? list.contentHeight : 0f);
        }
        drawMyCash();

        if (currency == Currency.PayPal && StoredKeys.tutCashOutPP.read() <= 0)
        {
            Prefs.SetInt(KEY_TUTORIAL, 1);
            Prefs.Save();
            if (_tutorialRoutine != null) StopRoutine(_tutorialRoutine);
            _tutorialRoutine = StartRoutine(showTutorialLater());
        }
    }

    /// <summary>Takes the first-time hint away, if it is up.</summary>
    public void checkToRemoveTutorial()
    {
        if (tutorialText == null) return;
        Runtime.Destroy(tutorialText);
        if (tutorialFinger != null) Runtime.Destroy(tutorialFinger);
        tutorialText = null;
        tutorialFinger = null;
    }

    public void OnEvent(RedeemEmailSuccessEvent newEvent) => drawMyCash();

    private void drawMyCash()
    {
        if (textMyCash == null) return;
        textMyCash.Text = "My cash <color=#FFDA28><size=56>" + ILvCashOut.dollars(ILvCashOut.cashOf(currency)) + "</size></color>USD";
    }

    private void clearRows()
    {
        var content = contentLayout;
        if (content == null) return;
        for (int i = content.ChildCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i)!;
            // Out of the layout at once; gone at the end of the frame.
            child.SetActive(false);
            Runtime.Destroy(child);
        }
    }

    private bool hasRows()
    {
        var content = contentLayout;
        if (content == null) return false;
        for (int i = 0; i < content.ChildCount; i++)
            if (content.GetChild(i)!.ActiveSelf) return true;
        return false;
    }

    private static readonly List<Button> RowButtons = new();

    // Rows and their buttons carry the item's index, so the report tells them apart.
    private static void numberRow(Node row, int index)
    {
        string suffix = index.ToString(CultureInfo.InvariantCulture);
        row.Name += suffix;
        row.GetComponentsInChildren(RowButtons, includeInactive: true);
        for (int i = 0; i < RowButtons.Count; i++) RowButtons[i].Node.Name += suffix;
        RowButtons.Clear();
    }

    private static bool is24hRowShown()
    {
        int state = StoredValues.readInt(KEY_24H_STATUS, 0);
        return state >= FIRST_24H_ROW_STATE && state <= LAST_24H_ROW_STATE;
    }

    private string? find24hTemplate()
    {
        if (row24hTemplate != null) return Templates.Has(row24hTemplate) ? row24hTemplate : null;
        foreach (var path in ROW_24H_TEMPLATES)
            if (Templates.Has(path)) return path;
        return null;
    }

    private IEnumerator showTutorialLater()
    {
        yield return Wait.ForRealSeconds(TUTORIAL_DELAY);
        _tutorialRoutine = null;
        var layer = panel;
        if (layer == null) yield break;
        checkToRemoveTutorial();
        tutorialText = Templates.Instantiate(tutorialTextTemplate, layer);
        tutorialText?.SetSiblingIndex(1);
        tutorialFinger = Templates.Instantiate(tutorialFingerTemplate, layer);
        pointFingerAtFirstRow();
    }

    // The finger points at the Redeem button of the first item row, wherever the list has placed it.
    private void pointFingerAtFirstRow()
    {
        var finger = tutorialFinger;
        var content = contentLayout;
        if (finger == null || content == null) return;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var row = content.GetChild(i)!.GetComponent<ILvCashOut>();
            if (row == null || !row.Node.ActiveSelf) continue;
            if (row.buttonRedeem is { } target) finger.WorldPosition = target.WorldPosition - new System.Numerics.Vector2(0f, 24f);
            // The words sit just under that row, over the rest of the list.
            if (tutorialText != null)
                tutorialText.WorldPosition = row.Node.WorldPosition
                    - new System.Numerics.Vector2(TUTORIAL_TEXT_SHIFT_LEFT, (row.Node.Size.Y + tutorialText.Size.Y) / 2f + 40f);
            return;
        }
    }
}
