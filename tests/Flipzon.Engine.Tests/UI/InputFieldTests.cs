using Flipzon.Engine.Core;
using Flipzon.Engine.Input;
using Flipzon.Engine.UI;
using Microsoft.Xna.Framework;

namespace Flipzon.Engine.Tests.UI;

public class InputFieldTests
{
    private static readonly Vector2 OnField = new(270, 480);
    private static readonly Vector2 Elsewhere = new(270, 100);

    private static (InputField field, Text placeholder, List<string> changes, List<string> ends) Make(UITestScene s, int limit)
    {
        var box = s.Image("field", s.Canvas, Vector2.Zero, new Vector2(600, 120));
        var text = new GameObject("text", box.Transform).AddComponent<Text>();
        var placeholder = new GameObject("placeholder", box.Transform).AddComponent<Text>(t => t.Value = "Nickname");
        var field = box.GameObject.AddComponent<InputField>(f =>
        {
            f.TextComponent = text; f.Placeholder = placeholder; f.CharacterLimit = limit;
        });
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.Subscribe(changes.Add);
        field.OnEndEdit.Subscribe(ends.Add);
        return (field, placeholder, changes, ends);
    }

    private static void Type(UITestScene s, string chars)
    {
        foreach (var c in chars)
            if (c == '\b') s.Engine.Input.AddBackspace(); else s.Engine.Input.AddText(c);
        s.Frame(false, OnField);
    }

    [Fact]
    public void Typing_goes_to_the_field_only_after_a_press_on_it()
    {
        using var s = new UITestScene();
        var (field, placeholder, changes, _) = Make(s, 0);
        Type(s, "ignored");
        Assert.Equal("", field.Value);
        s.Tap(OnField);
        Assert.True(field.IsFocused);
        Type(s, "Ace\r\n");
        Assert.Equal("Ace", field.Value);
        Assert.Equal("Ace", field.TextComponent!.Value);
        Assert.False(placeholder.GameObject.ActiveSelf);
        Assert.Equal(new[] { "Ace" }, changes);
    }

    [Theory]
    [InlineData(5, "abcdefgh", "abcde")]
    [InlineData(5, "abc\b\bxyzw", "axyzw")]
    [InlineData(0, "a\b\b\b", "")]
    [InlineData(3, "ab\bcdé", "acd")]
    public void Limit_and_backspace(int limit, string typed, string expected)
    {
        using var s = new UITestScene();
        var (field, placeholder, _, _) = Make(s, limit);
        s.Tap(OnField);
        Type(s, typed);
        Assert.Equal(expected, field.Value);
        Assert.Equal(expected.Length == 0, placeholder.GameObject.ActiveSelf);
    }

    [Fact]
    public void Press_elsewhere_or_Enter_ends_the_edit_and_Escape_restores_it()
    {
        using var s = new UITestScene();
        var (field, _, _, ends) = Make(s, 0);
        s.Tap(OnField);
        Type(s, "Rider");
        s.Tap(Elsewhere);
        Assert.False(field.IsFocused);
        Type(s, "X");
        Assert.Equal(new[] { "Rider" }, ends);

        s.Tap(OnField);
        s.Engine.Input.SetKey(Key.Enter, true);
        Type(s, "1");
        s.Engine.Input.SetKey(Key.Enter, false);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Rider", "Rider1" }, ends);

        s.Tap(OnField);
        Type(s, "zz");
        s.Engine.Input.SetKey(Key.Escape, true);
        s.Frame(false, OnField);
        Assert.Equal("Rider1", field.Value);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void Value_set_from_code_is_cut_to_the_limit_silently()
    {
        using var s = new UITestScene();
        var (field, _, changes, _) = Make(s, 4);
        field.Value = "abcdef";
        Assert.Equal("abcd", field.Value);
        Assert.Empty(changes);
    }
}
