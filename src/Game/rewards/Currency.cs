/// <summary>What a reward pays in. Its name is the text handed to the cash-reward service.</summary>
public enum Currency
{
    Ad = 0,
    Diamond = 1,
    PayPal = 3,
    Amazon = 4,
}
