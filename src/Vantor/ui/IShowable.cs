/// <summary>A main-menu panel the navigation controller shows and hides.</summary>
public interface IShowable
{
    void Show();
    void Hide();
}
