/// <summary>The stage of the one-time 24-hour cash-out, stored as its integer value. Nothing leads back to <see cref="Redeem"/>.</summary>
public enum Rdm24hStatus
{
    Redeem = 0,
    Pending = 1,
    Processing = 2,
    Successful = 3,
    Disappeared = 4,
}
