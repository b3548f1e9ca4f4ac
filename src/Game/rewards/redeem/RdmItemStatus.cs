/// <summary>The stage of one redeem item, stored as its integer value. Nothing enters <see cref="Order"/>.</summary>
public enum RdmItemStatus
{
    Redeem = 0,
    Delivery = 1,
    PreOrder = 2,
    Order = 3,
    Congrats = 4,
    Disappeared = 5,
}
