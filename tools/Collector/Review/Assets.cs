/*
 * Holds the review page's look and its one piece of browser behaviour as compile-time strings.
 * Every page that Pages builds links both, so the script first looks for the activity select and
 * stops at once on pages without it. Where the select exists, the script compares its value with
 * each row's data-activity attribute, hides the rows that differ, hides sessions with no row
 * showing and writes the number of visible events. It runs once on load and again on each change.
 * Class names, ids and attributes here must match the markup in Pages, as nothing else ties them
 * together.
 */
namespace Vantor.Collector.Review;

/// <summary>The review page's style sheet and script, served by the collector itself (nothing from elsewhere).</summary>
public static class Assets
{
    /// <summary>
    /// The progress cells pair with Pages.Kind: it returns learn, practice or test, and a cell
    /// takes that colour only when it also has the class done, otherwise it stays grey. The script
    /// hides rows and sessions through the hidden attribute, which works by the browser's default
    /// display rule, so a display value set here on tr or section.session would make them show
    /// again. The SVG chart in Pages writes its colours as literal hex values, so a change to the
    /// variables at the top does not reach it. Text lines must stay indented at least as far as the
    /// closing quotes.
    /// </summary>
    public const string Css = """
        :root { --bg-chrome:#1B2733; --bg-surface:#F4F6F8; --bg-card:#FFFFFF; --ink:#1D2733; --ink-muted:#5B6B7B;
          --learn:#6CC4A2; --practice:#7A77D1; --test:#C37A24; --correct:#2E9E5B; --wrong:#C8413B; --focus:#4DA3FF; }
        * { box-sizing: border-box; }
        body { margin:0; font-family:"DejaVu Sans", Verdana, sans-serif; font-size:16px; color:var(--ink); background:var(--bg-surface); }
        header.bar { background:var(--bg-chrome); color:#fff; display:flex; align-items:center; gap:16px; padding:0 24px; min-height:64px; }
        header.bar h1 { font-size:26px; margin:0; flex:1; }
        header.bar a, header.bar button { color:#fff; }
        main { padding:24px 32px; max-width:1280px; }
        h2 { font-size:20px; margin:24px 0 12px; }
        a { color:#1f5f9f; }
        a:focus-visible, button:focus-visible, select:focus-visible, input:focus-visible { outline:3px solid var(--focus); outline-offset:2px; }
        .muted { color:var(--ink-muted); }
        .actions { display:flex; gap:12px; flex-wrap:wrap; margin:8px 0 16px; }
        .button, button { display:inline-flex; align-items:center; min-height:44px; padding:0 16px; border-radius:6px; border:0;
          background:#24527a; color:#fff; font-size:16px; text-decoration:none; cursor:pointer; }
        .button.quiet, button.quiet { background:transparent; border:1px solid #ffffff88; }
        table { border-collapse:collapse; width:100%; background:var(--bg-card); border-radius:10px; overflow:hidden; }
        th, td { text-align:left; padding:8px 12px; border-bottom:1px solid #dde3e8; vertical-align:top; font-size:14px; }
        th { background:#e8edf1; font-weight:bold; }
        td.num, th.num { text-align:right; white-space:nowrap; }
        .progress { display:flex; gap:4px; align-items:center; }
        .cell { width:18px; height:18px; border-radius:4px; background:#dde3e8; border:1px solid #c5ced6; }
        .cell.learn.done { background:var(--learn); border-color:var(--learn); }
        .cell.practice.done { background:var(--practice); border-color:var(--practice); }
        .cell.test.done { background:var(--test); border-color:var(--test); }
        .progress .count { margin-left:8px; white-space:nowrap; }
        .legend { display:flex; gap:16px; font-size:14px; margin:8px 0; }
        .legend span::before { content:""; display:inline-block; width:12px; height:12px; border-radius:3px; margin-right:6px; vertical-align:-1px; }
        .legend .learn::before { background:var(--learn); } .legend .practice::before { background:var(--practice); } .legend .test::before { background:var(--test); }
        .cards { display:flex; gap:16px; flex-wrap:wrap; }
        .card { background:var(--bg-card); border-radius:10px; padding:12px 16px; min-width:160px; }
        .card b { display:block; font-size:20px; }
        .right { color:var(--correct); font-weight:bold; white-space:nowrap; }
        .wrong { color:var(--wrong); font-weight:bold; white-space:nowrap; }
        section.session { margin-bottom:24px; }
        section.session h3 { font-size:16px; margin:16px 0 8px; }
        td.type { font-family:"DejaVu Sans Mono", monospace; font-size:12px; white-space:nowrap; }
        td.activity { min-width:160px; }
        td.time { white-space:nowrap; }
        .filter { display:flex; gap:12px; align-items:center; margin:16px 0; }
        select, input[type=password] { font-size:16px; min-height:44px; padding:0 12px; border:1px solid #9aa8b5; border-radius:6px; background:#fff; }
        .chart { background:var(--bg-card); border-radius:10px; padding:12px; }
        .chart svg { display:block; width:100%; height:auto; }
        .signin { max-width:420px; margin:64px auto; background:var(--bg-card); border-radius:10px; padding:24px 32px; }
        .signin label { display:block; margin:16px 0 8px; }
        .signin input { width:100%; }
        .error { color:var(--wrong); font-weight:bold; }
        .empty { padding:24px; background:var(--bg-card); border-radius:10px; }
        """;

    /// <summary>Filters the timeline rows (and hides sessions left empty) by the chosen activity.</summary>
    public const string Js = """
        (function () {
          var select = document.getElementById('activity-filter');
          if (!select) return;
          function apply() {
            var want = select.value;
            document.querySelectorAll('section.session').forEach(function (section) {
              var shown = 0;
              section.querySelectorAll('tr[data-activity]').forEach(function (row) {
                var on = want === '' || row.getAttribute('data-activity') === want;
                row.hidden = !on;
                if (on) shown++;
              });
              section.hidden = shown === 0;
            });
            var count = document.getElementById('filter-count');
            if (count) count.textContent = want === '' ? '' : document.querySelectorAll('tr[data-activity]:not([hidden])').length + ' events';
          }
          select.addEventListener('change', apply);
          apply();
        })();
        """;
}
