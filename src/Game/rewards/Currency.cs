/// <summary>What a reward pays in; the name is used as text where a currency is handed on ("PayPal", "Amazon").</summary>
public enum Currency
{
    Ad = 0,
    Diamond = 1,
    PayPal = 3,
    Amazon = 4,
}
