using Vantor.Engine.UI;

/// <summary>
/// The structure the menu's cards share: a coloured header (icon and kind), a body of two columns with the title
/// and subtitle on the left, and a footer the card fills itself. Each card type passes its own class names.
/// </summary>
internal static class AssessCard
{
    public static (VisualElement Content, VisualElement Footer) Build(
        string headerColorClass, string iconClass, string headerTitle, string headerTitleClass,
        string title, string titleClass, string subtitle, string subtitleClass)
    {
        var content = new VisualElement();
        content.AddToClassList("buttonContent");

        var header = new VisualElement();
        header.AddToClassList("assessButtonHeader");
        header.AddToClassList(headerColorClass);
        var icon = new VisualElement();
        icon.AddToClassList(iconClass);
        icon.AddToClassList("assessButtonHeaderIcon");
        var headerLabel = new Label(headerTitle);
        headerLabel.AddToClassList(headerTitleClass);
        header.Add(icon);
        header.Add(headerLabel);

        var body = new VisualElement();
        body.AddToClassList("assessButtonBody");
        var col0 = new VisualElement();
        col0.AddToClassList("assessButtonBodyCol0");
        var titleLabel = new Label(title);
        titleLabel.AddToClassList(titleClass);
        var subtitleLabel = new Label(subtitle);
        subtitleLabel.AddToClassList(subtitleClass);
        col0.Add(titleLabel);
        col0.Add(subtitleLabel);
        var col1 = new VisualElement();
        col1.AddToClassList("assessButtonBodyCol1");
        body.Add(col0);
        body.Add(col1);

        var footer = new VisualElement();
        footer.AddToClassList("assessButtonFooter");

        content.Add(header);
        content.Add(body);
        content.Add(footer);
        return (content, footer);
    }
}
