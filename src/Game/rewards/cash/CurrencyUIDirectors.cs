/// <summary>The PayPal balance display; several may be live at once (the HUD and a popup).</summary>
public sealed class CurrencyUIDirectorPP : InstanceStack<CurrencyUIDirectorPP>
{
}

/// <summary>The Amazon balance display.</summary>
public sealed class CurrencyUIDirectorAM : InstanceStack<CurrencyUIDirectorAM>
{
}
