/// <summary>What a reward or a price is counted in. Where a currency becomes text, its name is used ("PayPal").</summary>
public enum Currency
{
    Ad = 0,
    Diamond = 1,
    PayPal = 3,
    Amazon = 4,
}
