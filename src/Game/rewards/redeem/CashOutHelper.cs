using Numbloom.Engine.Storage;

/// <summary>The stored stage, dates and ad counts of every redeem item, in the preference store.</summary>
public static partial class CashOutHelper
{
    private static string itemKey(string format, Currency currency, int index) => string.Format(format, currency.ToString(), index);

    public static RdmItemStatus getRdmItemStatus(Currency currency, int itemIndex) =>
        (RdmItemStatus)StoredKeys.rdmItemStatus(itemKey("rdm_item_status{0}{1}", currency, itemIndex)).read();

    public static void setRdmItemStatus(Currency currency, int itemIndex, RdmItemStatus status)
    {
        Prefs.SetInt(itemKey("rdm_item_status{0}{1}", currency, itemIndex), (int)status);
        Prefs.Save();
    }
}
