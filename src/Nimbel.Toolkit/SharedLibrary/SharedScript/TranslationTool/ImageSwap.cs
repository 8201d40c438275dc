/*
 * On enable, writes a sprite from the language list to the Image on its own object, which OnEnable
 * looks up through Init only while init is unset.
 */
using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Shows the picture of the device language on its image, else the English one, else the first.</summary>
public sealed class ImageSwap : Behaviour
{
    public sealed class ImgLang
    {
        public Sprite? sprite;
        public SystemLanguage lang = SystemLanguage.English;
    }

    public ImgLang[] Traduction = [];
    public Image? refer;
    public bool init;

    public void Init()
    {
        refer = GetComponent<Image>();
        init = true;
    }

    protected override void OnEnable()
    {
        if (!init) Init();
        if (refer == null || Traduction.Length == 0) return;
        var device = GameEngine.Current.App.Language;
        ImgLang? english = null;
        foreach (var item in Traduction)
        {
            if (item.lang == device)
            {
                refer.sprite = item.sprite;
                return;
            }
            // Remembered rather than shown, because the device language may still follow; on
            // fallback the last English item counts.
            if (item.lang == SystemLanguage.English) english = item;
        }
        refer.sprite = (english ?? Traduction[0]).sprite;
    }
}
