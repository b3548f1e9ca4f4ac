/// <summary>Opens a web address or a mail address in the system browser or mail client.</summary>
public interface IUrlOpener
{
    void openUrl(string url);
}
