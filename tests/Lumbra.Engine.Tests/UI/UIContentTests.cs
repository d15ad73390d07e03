/*
 * Writes a small content folder to the temp directory, points the engine's content root at it, and
 * checks that UI described in text becomes working objects. One test parses the Dialog template,
 * instantiates it and follows it through layout, sprite loading, text and a tap that calls a
 * method by name. The other loads a sprite atlas and looks sprites up in it. The constructor and
 * Dispose bracket each test, so the root and the folder exist only while it runs.
 */
using System.Numerics;
using Lumbra.Engine.Text;
using Lumbra.Engine.UI;

namespace Lumbra.Engine.Tests.UI;

/// <summary>UI authored as a template file: fields by name, a sprite by path, a button bound by name.</summary>
public class UIContentTests : UIFixture
{
    /// <summary>
    /// The random suffix gives each test instance its own folder, so runs side by side don't share
    /// files or delete each other's.
    /// </summary>
    readonly string _content = Path.Combine(Path.GetTempPath(), "lumbra-ui-" + Guid.NewGuid().ToString("N"));

    public UIContentTests()
    {
        _ = FontMetrics.Default; // loaded from the real content before the root moves
        Directory.CreateDirectory(Path.Combine(_content, "textures", "ui"));
        // Only the size matters: 8 by 4 is what the sprite rectangles below are compared with. The
        // pixels keep their default value.
        var pixels = new Color32[8 * 4];
        File.WriteAllBytes(Path.Combine(_content, "textures", "ui", "frame.png"), PngCodec.Encode(pixels, 8, 4));
        // The sidecar sits next to the image under the same base name and supplies the border that
        // the dialog test reads back.
        File.WriteAllText(Path.Combine(_content, "textures", "ui", "frame.sprite.yaml"), "border: [2, 1, 2, 1]\n");
        Directory.CreateDirectory(Path.Combine(_content, "textures", "savemap"));
        File.WriteAllBytes(Path.Combine(_content, "textures", "savemap", "img_savemap_101_D.png"), PngCodec.Encode(pixels, 8, 4));
        // The two sprites reach the atlas by different routes: frame is listed by path and lies
        // outside the folder, while img_savemap_101_D is found only through _folder.
        File.WriteAllText(Path.Combine(_content, "textures", "savemap.yaml"), "!SpriteAtlas\n_folder: textures/savemap\n_sprites: [textures/ui/frame]\n");
        ContentPaths.Root = _content;
        // The template names this component by its bare tag, !Receiver, so the type has to be
        // registered before the text is parsed.
        ComponentTypes.Register(typeof(UIEventTests.Receiver));
        UIModule.Init(); // the engine hooks this in at load; asset tests clear the type and resolver registries
    }

    public override void Dispose()
    {
        // The root goes back before the folder is deleted, so it never points at a directory that
        // is gone. The base class cleans up last.
        ContentPaths.Reset();
        Directory.Delete(_content, true);
        base.Dispose();
    }

    /// <summary>
    /// The button's call names its target and method as text. The target "." ends up at the
    /// Receiver on the dialog's top object, not at something on the button itself.
    /// </summary>
    const string Dialog = """
        name: Dialog
        components:
          - !RectTransform
          - !Canvas
            _sortingOrder: 20
          - !CanvasScaler
            _matchWidthOrHeight: 1
          - !Receiver
        children:
          - name: Window
            components:
              - !RectTransform
                _anchorMin: [0, 1]
                _anchorMax: [0, 1]
                _pivot: [0, 1]
                _sizeDelta: [600, 300]
                _anchoredPosition: [100, -50]
              - !Image
                _sprite: textures/ui/frame
                _type: Sliced
                _color: [1, 1, 1, 0.5]
            children:
              - name: Btn_yes
                components:
                  - !RectTransform
                    _sizeDelta: [200, 80]
                  - !Image
                  - !Button
                    _onClick:
                      _calls:
                        - targetObject: .
                          methodName: ButtonPushed
                          argumentType: Int
                          intArgument: 2
                children:
                  - name: Label
                    components:
                      - !RectTransform
                        _anchorMin: [0, 0]
                        _anchorMax: [1, 1]
                        _sizeDelta: [0, 0]
                      - !TextElement
                        _text: <b>はい</b>
                        _fontSize: 30
                        _alignment: Center
                        _raycastTarget: false
        """;

    [Fact]
    public void A_dialog_template_lays_out_loads_its_sprite_and_calls_by_name()
    {
        var template = ObjectTreeAssets.TemplateFromText(Dialog, "templates/Dialog.yaml");
        var dialog = EngineObject.Instantiate(template);
        // Instantiating must leave the template's own tree as it was, with the copy getting its
        // own Window.
        Assert.Equal(1, template.root.transform.childCount);
        Assert.Equal("Window", template.root.transform.GetChild(0).name);
        Assert.Equal(1, dialog.transform.childCount);
        var window = (RectTransform)dialog.transform.Find("Window")!;
        // Anchor and pivot are both top left, so the window's top is 1080 - 50 = 1030 and its
        // bottom 300 lower, at 730. The scale is 1, which allows an exact comparison.
        Assert.Equal(Rect.MinMaxRect(100, 1080 - 50 - 300, 700, 1030), window.GetScreenRect());

        var image = window.GetComponent<Image>()!;
        Assert.Equal(new Rect(0, 0, 8, 4), image.sprite!.rect);
        Assert.Equal(new Vector4(2, 1, 2, 1), image.sprite.border);
        Assert.Equal(Image.Type.Sliced, image.type);
        Assert.Equal(0.5f, image.GetDrawColor().a);

        var label = dialog.transform.Find("Window/Btn_yes/Label")!.GetComponent<TextElement>()!;
        // The bold tags are markup and don't count as text.
        Assert.Equal("はい", label.GetParsedText());
        Assert.Equal(TextAlignment.Center, label.alignment);
        Assert.Equal(30f, label.fontSize);
        Assert.Equal(dialog.GetComponent<Canvas>(), label.canvas);

        // The button sits at the window's centre: (400, 880) on the screen; the label lets the tap through.
        Assert.Single(UISystem.canvases);
        Assert.Equal("Btn_yes", UISystem.Raycast(new Vector2(400, 880)).gameObject?.name);
        Tap(400, 880);
        // The argument 2 comes from the template's text. It must reach the copy's receiver, while
        // the template's own stays empty.
        Assert.Equal(new[] { 2 }, dialog.GetComponent<UIEventTests.Receiver>()!.pushed);
        Assert.Empty(template.root.GetComponent<UIEventTests.Receiver>()!.pushed);
    }

    [Fact]
    public void A_sprite_atlas_finds_sprites_by_name_in_its_list_and_folder()
    {
        var atlas = AssetDatabase.Load<SpriteAtlas>("textures/savemap")!;
        Assert.Equal("frame", atlas.GetSprite("frame")!.name);
        Assert.Equal(new Rect(0, 0, 8, 4), atlas.GetSprite("img_savemap_101_D")!.rect);
        Assert.Null(atlas.GetSprite("img_savemap_000_D"));
        // An image does exist at textures/ui/frame, but a lookup takes a sprite name and doesn't
        // follow a relative path out of the folder.
        Assert.Null(atlas.GetSprite("../ui/frame"));
    }
}
