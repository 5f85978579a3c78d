/*
 * Supplies the built-in look of buttons, toggles, radio buttons, text fields, progress bars and
 * scroll views as style text that is parsed on first use. The Panel constructor stores the parsed
 * sheet as its Theme, and each Panel.Layout passes it to StyleResolver. Apart from the root's text
 * colour, the rules match by class, so an element takes this look only while it carries the
 * matching ui- class.
 */
namespace Vantor.Engine.UI;

/// <summary>The controls' own look, below every authored sheet: authors override any of it.</summary>
internal static class DefaultTheme
{
    /// <summary>
    /// Null until Sheet is first read; static, so it outlives a panel reset and the next Panel
    /// reuses it.
    /// </summary>
    private static StyleSheet? _sheet;

    /// <summary>
    /// Parses once and then returns the same instance, so a change made to the sheet reaches each
    /// panel that uses it.
    /// </summary>
    public static StyleSheet Sheet => _sheet ??= StyleSheet.Parse(Text, "default-theme.uss");

    /// <summary>
    /// Where two rules are equally specific, the usual cascade lets the later one win, so order
    /// matters: the shared :focus rule follows the :checked rules, which gives a focused, checked
    /// radio mark a blue border instead of a white one.
    /// </summary>
    private const string Text = """
        PanelRoot { color: #1D2733; }
        .ui-button {
            background-color: #E4E9EE; color: #1D2733; border-width: 1px; border-color: #B8C4D0; border-radius: 6px;
            padding: 8px 16px; margin: 4px; min-height: 44px; text-align: center; vertical-align: middle;
            justify-content: center; font-size: 16px;
        }
        .ui-button:hover { background-color: #D6DEE6; }
        .ui-button:active { background-color: #C3CDD8; }
        .ui-button:focus { border-color: #4DA3FF; }
        .ui-button:disabled { opacity: 0.45; }
        .ui-toggle, .ui-radio-button { flex-direction: row; align-items: center; min-height: 32px; margin: 2px 0; }
        .ui-toggle__label, .ui-radio-button__label { margin-right: 8px; min-width: 120px; }
        .ui-toggle__input, .ui-radio-button__input { flex-direction: row; align-items: center; }
        .ui-toggle__checkmark {
            width: 20px; height: 20px; border-width: 2px; border-color: #5B6B7B; border-radius: 4px;
            background-color: #FFFFFF; margin-right: 8px; flex-shrink: 0;
        }
        .ui-toggle:checked .ui-toggle__checkmark { background-color: #4DA3FF; border-color: #4DA3FF; color: #FFFFFF; }
        .ui-radio-button__checkmark {
            width: 20px; height: 20px; border-width: 2px; border-color: #5B6B7B; border-radius: 10px;
            background-color: #FFFFFF; margin-right: 8px; flex-shrink: 0;
        }
        .ui-radio-button:checked .ui-radio-button__checkmark { background-color: #4DA3FF; border-color: #FFFFFF; border-width: 4px; }
        .ui-toggle:focus .ui-toggle__checkmark, .ui-radio-button:focus .ui-radio-button__checkmark { border-color: #4DA3FF; }
        .ui-toggle:disabled, .ui-radio-button:disabled { opacity: 0.5; }
        .ui-text-field { flex-direction: row; align-items: center; margin: 4px 0; }
        .ui-text-field__label { margin-right: 8px; min-width: 120px; }
        .ui-text-field__input {
            flex-grow: 1; min-height: 40px; padding: 0 10px; background-color: #FFFFFF; color: #1D2733;
            border-width: 1px; border-color: #B8C4D0; border-radius: 6px; white-space: nowrap; overflow: hidden;
        }
        .ui-text-field:focus .ui-text-field__input { border-color: #4DA3FF; border-width: 2px; }
        .ui-progress-bar { min-height: 12px; }
        .ui-progress-bar__background { flex-grow: 1; background-color: #D6DEE6; border-radius: 6px; overflow: hidden; min-height: 12px; }
        .ui-progress-bar__progress { background-color: #6CC4A2; }
        .ui-progress-bar__title { align-self: center; font-size: 14px; }
        .ui-scroll-view { overflow: hidden; }
        """;
}
