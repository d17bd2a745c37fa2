/*
 * Turns a table of page texts into picture assets, one for each page and language. All walks the
 * table, derives the mouse twins and yields assets whose callbacks paint only when they are run,
 * so listing the assets draws nothing. Draw then paints one page in one language: the panel with
 * its header, the drawing from RuleArt, the bulleted lines shrunk until they fit, and the prompt
 * at the bottom. A language's position in Art.Languages is also its index into each text array, so
 * the two orders have to agree.
 */
using Brannock.AssetGen.Core;
using SkiaSharp;

namespace Brannock.AssetGen.Pictures;

/// <summary>
/// The rules pages (896 x 504, shown full-screen): a title, a drawing of the mode's targets and a
/// few short lines. English has the bare name, other languages "_ES", "_FR", "_CN"; every page has a
/// twin for keyboard and mouse play ("External"), which is clicked away rather than tapped, and the first
/// page's twin tells the mouse and the keys.
/// </summary>
internal static class Rules
{
    // Laid out on a 1024 x 576 page and stored at 7/8 of it: sharp enough full-screen, a third smaller.
    public const int Width = 1024, Height = 576;
    /// <summary>
    /// All casts Width and Height times this factor to int, which drops any fraction. 0.875 gives
    /// exactly 896 and 504; another factor should also give whole numbers, or the picture loses
    /// part of a pixel at its edge.
    /// </summary>
    public const float Stored = 0.875f;

    /// <summary>
    /// Title is indexed by language, Lines first by line and then by language, so a text lacking
    /// one of the languages fails with an index error when its page is made. Art is the key passed
    /// to RuleArt.Draw, and Mouse picks the click prompt over the tap prompt.
    /// </summary>
    private sealed record Page(string Name, string Art, string[] Title, string[][] Lines, bool Mouse = false);

    // Each text: English, Spanish, French, Chinese.
    private static readonly Page[] Pages =
    [
        new("RulesMain", "touch", ["HOW TO PLAY", "CÓMO JUGAR", "COMMENT JOUER", "玩法"],
        [
            ["Swipe on the left half of the screen to aim, or turn your device with the gyroscope on.", "Desliza en la mitad izquierda de la pantalla para apuntar, o gira el dispositivo con el giroscopio activado.", "Glisse sur la moitié gauche de l'écran pour viser, ou tourne l'appareil avec le gyroscope activé.", "在屏幕左半边滑动来瞄准，或开启陀螺仪后转动设备。"],
            ["Tap the right half of the screen to fire.", "Toca la mitad derecha de la pantalla para disparar.", "Touche la moitié droite de l'écran pour tirer.", "点击屏幕右半边开火。"],
            ["Drag the reload button down to reload.", "Arrastra hacia abajo el botón de recarga para recargar.", "Fais glisser le bouton de recharge vers le bas pour recharger.", "向下拖动装弹按钮来装弹。"],
            ["Outscore your opponent in 40 seconds!", "¡Consigue más puntos que tu rival en 40 segundos!", "Marque plus de points que ton adversaire en 40 secondes !", "在40秒内得分超过对手！"],
        ]),
        new("RulesMainExternal", "mouse", ["HOW TO PLAY", "CÓMO JUGAR", "COMMENT JOUER", "玩法"],
        [
            ["Move the mouse to aim and click to fire.", "Mueve el ratón para apuntar, haz clic para disparar.", "Bouge la souris pour viser, clique pour tirer.", "移动鼠标瞄准，单击开火。"],
            ["Press R to reload and P to pause.", "R recarga, P hace una pausa.", "R recharge, P met en pause.", "按 R 装弹，按 P 暂停。"],
            ["Tab frees the cursor or takes it back. Escape closes a screen; F11 or Alt+Enter: full screen.", "Tab suelta o recupera el cursor. Esc cierra una pantalla; F11 o Alt+Intro: pantalla completa.", "Tab libère ou reprend le curseur, Échap ferme un écran, F11 : plein écran.", "Tab 释放或重新锁定光标。Esc 关闭界面；F11 或 Alt+Enter 切换全屏。"],
            ["Shoot a sign to choose what to do; every key: Settings, Controls.", "Dispara a un cartel para elegir; todas las teclas: Ajustes, Controles.", "Tire sur un panneau pour choisir ; toutes les touches : Réglages, Commandes.", "射击标牌来选择要做的事；全部按键见“设置”中的“按键说明”。"],
            ["Outscore your opponent in 40 seconds!", "¡Gana a tu rival en 40 segundos!", "Bats ton adversaire en 40 secondes !", "在40秒内得分超过对手！"],
        ], Mouse: true),
        new("RulesShadow", "silhouette", ["SILHOUETTE", "SILUETA", "SILHOUETTE", "人形靶"],
        [
            ["Hit the silhouettes as they walk up and down the range.", "Acierta a las siluetas mientras avanzan y retroceden por la galería.", "Touche les silhouettes pendant qu'elles avancent et reculent sur le stand.", "人形靶会在靶道上来回移动，击中它们。"],
            ["Centre ring 3 points, outer rings 2 and 1.", "Anillo central: 3 puntos; anillos exteriores: 2 y 1.", "Anneau central : 3 points, anneaux extérieurs : 2 et 1.", "中心环3分，外环2分和1分。"],
            ["A head shot scores 8!", "¡Un tiro a la cabeza vale 8!", "Un tir à la tête rapporte 8 !", "爆头得8分！"],
        ]),
        new("RulesPlate", "plates", ["PLATES", "PLATOS", "ASSIETTES", "碟靶"],
        [
            ["Shatter the 20 plates. Each counts once, for whoever hits it first.", "Rompe los 20 platos. Cada uno cuenta una vez, para quien lo acierte primero.", "Brise les 20 assiettes. Chacune compte une fois, pour le premier qui la touche.", "击碎20个碟靶。每个碟靶只计一次，归先击中者。"],
            ["Each plate is worth the points painted on it.", "Cada plato vale los puntos pintados en él.", "Chaque assiette vaut les points peints dessus.", "每个碟靶的分值标在上面。"],
            ["Break them all to end the round early.", "Rómpelos todos para terminar la ronda antes.", "Brise-les toutes pour finir la manche plus tôt.", "全部击碎即可提前结束本局。"],
        ]),
        new("RulesFlip", "flip", ["FLIP", "VOLTEO", "BASCULE", "翻转靶"],
        [
            ["Hit a target to knock it down. It stands up again after 10 seconds.", "Acierta a un blanco para derribarlo. Vuelve a levantarse a los 10 segundos.", "Touche une cible pour la faire tomber. Elle se relève après 10 secondes.", "击中靶子将其打倒，10秒后它会重新立起。"],
            ["Hit it near its centre for double points.", "Acierta cerca del centro para puntos dobles.", "Vise près du centre pour doubler les points.", "击中靶心附近得双倍分。"],
        ]),
        new("RulesLateral", "bullseye", ["BULLSEYE", "DIANA", "CIBLE", "靶心"],
        [
            ["The bullseye slides from side to side.", "La diana se desliza de un lado a otro.", "La cible glisse d'un côté à l'autre.", "靶子会左右滑动。"],
            ["The bull scores 5, the coloured rings 3 and 2, the white rings 1.", "El centro vale 5, los anillos de color 3 y 2, los blancos 1.", "Le centre vaut 5, les anneaux colorés 3 et 2, les blancs 1.", "靶心5分，彩色环3分和2分，白色环1分。"],
        ]),
        new("RulesReflex", "reflex", ["REFLEX", "REFLEJOS", "RÉFLEXES", "反应"],
        [
            ["Green light: shoot! 1 point, 2 for a bullseye.", "Luz verde: ¡dispara! 1 punto, 2 en el centro.", "Feu vert : tire ! 1 point, 2 en plein centre.", "绿灯：开火！得1分，命中中心得2分。"],
            ["Red light: hold your fire, a hit costs points.", "Luz roja: no dispares, un acierto te resta puntos.", "Feu rouge : ne tire pas, un tir te coûte des points.", "红灯：停火，击中会扣分。"],
            ["The lights change faster and faster.", "Las luces cambian cada vez más rápido.", "Les feux changent de plus en plus vite.", "灯光变化越来越快。"],
        ]),
        new("RulesTire", "tire", ["TIRE", "NEUMÁTICO", "PNEU", "轮胎"],
        [
            ["Spin the tire in your own lane: only yours counts.", "Haz girar el neumático de tu carril: solo cuenta el tuyo.", "Fais tourner le pneu de ton couloir : seul le tien compte.", "击打你自己靶道上的轮胎：只有你的轮胎计分。"],
            ["Each part of the tire scores its value.", "Cada parte del neumático suma su valor.", "Chaque partie du pneu rapporte sa valeur.", "轮胎的每个部分按其分值计分。"],
        ]),
        new("RulesTruck", "truck", ["TRUCK", "CAMIÓN", "CAMION", "卡车"],
        [
            ["Every hit pushes your truck down the range: 2 points.", "Cada acierto empuja tu camión por la galería: 2 puntos.", "Chaque tir pousse ton camion vers le fond : 2 points.", "每次命中都会把你的卡车推向靶道尽头：2分。"],
            ["Push it off the far end to end the round at once!", "¡Tíralo por el fondo para terminar la ronda al instante!", "Fais-le tomber au bout pour finir la manche aussitôt !", "把它推下尽头，立即结束本局！"],
        ]),
        new("RulesFrag", "frag", ["FRAG", "FRAGMENTOS", "FRAG", "碎片靶"],
        [
            ["Knock the 51 pieces off the frag targets.", "Derriba las 51 piezas de los blancos.", "Fais tomber les 51 pièces des cibles.", "打掉碎片靶上的51块碎片。"],
            ["Each piece counts once, for whoever hits it first.", "Cada pieza cuenta una vez, para quien la acierte primero.", "Chaque pièce compte une fois, pour le premier qui la touche.", "每块碎片只计一次，归先击中者。"],
            ["Knock them all to end the round early.", "Derríbalas todas para terminar la ronda antes.", "Fais-les toutes tomber pour finir plus tôt.", "全部打掉即可提前结束本局。"],
        ]),
        new("RulesChain", "chain", ["CHAIN", "CADENA", "CHAÎNE", "链条靶"],
        [
            ["Hit the target hanging on your own chain: 1 point a hit.", "Acierta al blanco que cuelga de tu cadena: 1 punto por acierto.", "Touche la cible pendue à ta chaîne : 1 point par tir.", "击中挂在你自己链条上的靶子：每次1分。"],
            ["Keep it swinging!", "¡Que no pare de balancearse!", "Fais-la balancer sans arrêt !", "让它一直摆动！"],
        ]),
    ];

    /// <summary>
    /// Fallback wordings handed to Words.Get, in the same language order as the page texts.
    /// </summary>
    private static readonly string[] TapToContinue = ["TAP TO CONTINUE", "TOCA PARA CONTINUAR", "TOUCHE POUR CONTINUER", "点击继续"];
    /// <summary>
    /// Used directly by index, without a lookup in the localisation tables, so a change of wording
    /// for the mouse pages belongs here.
    /// </summary>
    private static readonly string[] ClickToContinue = ["CLICK TO CONTINUE", "HAZ CLIC PARA CONTINUAR", "CLIQUE POUR CONTINUER", "单击继续"];

    /// <summary>The name of a page's twin for keyboard and mouse play.</summary>
    public static string ExternalName(string page) => page + "External";

    /// <summary>
    /// Yields the 11 pages of the table and then 9 derived twins, 20 pictures for each language.
    /// RulesMain is left out of the derivation because the table already holds RulesMainExternal;
    /// deriving it too would give two assets the same path.
    /// </summary>
    public static IEnumerable<Asset> All(Words words)
    {
        // Every mode's page has a twin that is clicked away; the first page's twin has its own lines.
        var pages = Pages.Concat(Pages.Where(p => !p.Mouse && p.Name != "RulesMain").Select(p => p with { Name = ExternalName(p.Name), Mouse = true }));
        // A twin is a copy of the record with only Name and Mouse changed, so it shares its text
        // arrays with the touch page and an edited line shows up in both.
        foreach (var p in pages)
        {
            for (int li = 0; li < Art.Languages.Length; li++)
            {
                string lang = Art.Languages[li];
                string code = Art.Code(lang);
                // The paint callback runs after the loop has moved on, and a for loop has a single
                // li for all its passes. This copy belongs to one pass, so the callback keeps its
                // own language index; capturing li would make late callbacks read past the end of
                // the arrays.
                int k = li;
                string tap = p.Mouse
                    ? ClickToContinue[k]
                    : words.Get(lang, "TapToContinue", TapToContinue[0], TapToContinue[1], TapToContinue[2], TapToContinue[3]);
                // An empty language code gives the bare name, otherwise the code follows an
                // underscore: RulesPlateExternal with the code FR becomes
                // RulesPlateExternal_FR.png.
                yield return new Asset($"{p.Name}{(code.Length > 0 ? "_" + code : "")}.png", $"rules page \"{p.Title[0]}\", {lang}",
                    () => Gfx.Render((int)(Width * Stored), (int)(Height * Stored), Stored, c => Draw(c, p, k, lang, tap.ToUpperInvariant())));
            }
        }
    }

    // A number stays with its word, and French punctuation with the word before it.
    private static string Glue(string line) =>
        System.Text.RegularExpressions.Regex.Replace(
            System.Text.RegularExpressions.Regex.Replace(line, "(\\d) (?=\\S)", "$1\u00A0"), " ([:!?;])", "\u00A0$1");

    /// <summary>
    /// Coordinates are those of the 1024 x 576 page, since Gfx.Render is given the scale. Later
    /// shapes cover earlier ones, so the panel comes first and the texts follow their backgrounds.
    /// </summary>
    private static void Draw(SKCanvas c, Page p, int li, string lang, string tap)
    {
        var card = new SKRect(24, 24, Width - 24, Height - 24);
        Gfx.Panel(c, card, 26);
        // Header band.
        c.Save();
        // The band is a plain rectangle as wide as the card. Clipping to the card's own rounded
        // outline keeps its upper corners from sticking out past the curve.
        using (var clip = new SKRoundRect(card, 26))
            c.ClipRoundRect(clip, antialias: true);
        using (var band = Gfx.Fill(Art.PanelHeader))
            c.DrawRect(new SKRect(card.Left, card.Top, card.Right, card.Top + 88), band);
        // The gold line covers 86 to 90 below the card's top and so straddles the band's lower
        // edge at 88, hiding the seam.
        using (var gold = Gfx.Fill(Art.Gold))
            c.DrawRect(new SKRect(card.Left, card.Top + 86, card.Right, card.Top + 90), gold);
        // Ends the clip to the card; the Save and Restore must stay paired, as the clip would
        // otherwise apply to the rest of the page.
        c.Restore();
        Gfx.TextFit(c, p.Title[li], Fonts.Bold(lang), Width / 2f, card.Top + 45, card.Width - 80, 52, SKColors.White, null, 0, shadow: true);

        // The drawing on the left.
        var stage = new SKRect(card.Left + 30, card.Top + 114, card.Left + 430, card.Bottom - 70);
        using (var well = Gfx.Fill(new SKColor(0, 0, 0, 0x55)))
            c.DrawRoundRect(stage, 18, 18, well);
        // A second clip, this time to the well, so that whatever RuleArt draws beyond the stage is
        // cut off along the rounded corners.
        c.Save();
        using (var clip = new SKRoundRect(stage, 18))
            c.ClipRoundRect(clip, antialias: true);
        RuleArt.Draw(c, p.Art, stage);
        c.Restore();

        // The lines on the right, each with a gold bullet.
        var face = Fonts.Regular(lang);
        // 466 wide and 338 high. The lines start 30 in, to clear the bullet, and wrap at 34 less
        // than the width, which leaves 4 units spare on the right.
        var text = new SKRect(stage.Right + 40, stage.Top + 6, card.Right - 40, stage.Bottom);
        float size = 30;
        List<List<string>> wrapped;
        using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias, Subpixel = true };
        // Tries sizes from 30 down to 22 in steps of 1 and stops at the first that fits the
        // height. At 22 it stops in any case, so very long texts are not shrunk further and their
        // length has to be kept in check in the table.
        while (true)
        {
            // The same font object is used for measuring here and for drawing below, so its size
            // has to be set before each wrap.
            font.Size = size;
            wrapped = p.Lines.Select(l => Gfx.Wrap(Glue(l[li]), font, text.Width - 34, lang == "Chinese")).ToList();
            // A row takes 1.3 sizes and the gap between two texts 0.7. Three texts in 8 rows need
            // 8 x 39 + 2 x 21 = 354 at size 30, more than 338; if they still take 8 rows, 29 needs
            // 342.2 and 28 needs 330.4, so 28 is chosen.
            float needed = wrapped.Sum(w => w.Count) * size * 1.3f + (wrapped.Count - 1) * size * 0.7f;
            if (needed <= text.Height || size <= 22)
                break;
            size -= 1;
        }

        // Read after the loop, because the metrics belong to the size that was finally chosen.
        font.GetFontMetrics(out var m);
        float y = text.Top;
        using var bullet = Gfx.Fill(Art.Gold);
        foreach (var lines in wrapped)
        {
            // One bullet for each text, beside its first row only. At size 30 its centre is 18.6
            // below the row's top and its radius is 6.
            c.DrawCircle(text.Left + 8, y + size * 0.62f, size * 0.2f, bullet);
            foreach (string line in lines)
            {
                // Here y is the top of the row, while text is placed by its baseline. Ascent is
                // negative in Skia, so subtracting it moves down to the baseline.
                Gfx.DrawLine(c, line, font, text.Left + 30, y - m.Ascent, Art.Text, null, 0, shadow: false);
                y += size * 1.3f;
            }

            // These two steps must use the same 1.3 and 0.7 as the height estimate in the loop, or
            // text judged to fit could run past the stage.
            y += size * 0.7f;
        }

        Gfx.TextFit(c, tap, Fonts.Bold(lang), Width / 2f, card.Bottom - 36, card.Width - 80, 26, Art.Gold, null, 0, shadow: false);
    }
}
