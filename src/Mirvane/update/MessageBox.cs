using System.Collections;
using Hearth.Assets;
using Hearth.Core;
using Hearth.UI;

/// <summary>
/// A two-button modal dialog made from the built-in "MessageBox" template, kept in a class-wide
/// pool of shown and hidden boxes. A box is an iterator that goes on while it is visible, so a
/// routine can wait on it until it is answered.
/// </summary>
public class MessageBox : IEnumerator
{
    /// <summary>The answer.</summary>
    public enum EventId
    {
        Ok = 0,
        No = 1,
    }

    private static SceneObject? _template;
    private static readonly List<MessageBox> _showed = new();
    private static readonly List<MessageBox> _hidden = new();

    // An engine reset destroys every object; the pool and the template go with them.
    static MessageBox() => Hearth.Player.Engine.Resetting += () =>
    {
        _showed.Clear();
        _hidden.Clear();
        _template = null;
    };

    private Text? _content;
    private Text? _textNo;
    private Text? _textOk;
    private Text? _title;
    private bool _visible;

    private MessageBox(string title, string content, string ok, string no)
    {
        var template = Template();
        sceneObject = (SceneObject)EngineObject.Instantiate(template);
        sceneObject.name = title;
        var root = sceneObject.transform;
        _title = root.Find("Title")?.GetComponent<Text>();
        _content = root.Find("Content/Text")?.GetComponent<Text>();
        _textOk = root.Find("Buttons/Ok/Text")?.GetComponent<Text>();
        _textNo = root.Find("Buttons/No/Text")?.GetComponent<Text>();
        var buttonOk = root.Find("Buttons/Ok")?.GetComponent<Button>();
        var buttonNo = root.Find("Buttons/No")?.GetComponent<Button>();
        if (_title == null || _content == null || _textOk == null || _textNo == null || buttonOk == null || buttonNo == null)
            throw new InvalidOperationException("The \"MessageBox\" template lacks one of Title, Content/Text, Buttons/Ok(/Text), Buttons/No(/Text).");
        buttonOk.onClick.AddListener(OnClickOk);
        buttonNo.onClick.AddListener(OnClickNo);
        Init(title, content, ok, no);
    }

    /// <summary>True when the last answer was "Ok".</summary>
    public bool isOk { get; private set; }

    /// <summary>This box's instance of the template.</summary>
    public SceneObject sceneObject { get; private set; }

    /// <summary>Called once with the answer, then cleared.</summary>
    public Action<EventId>? onComplete { get; set; }

    /// <summary>Boxes on screen, in the order shown. For tests and tools.</summary>
    internal static IReadOnlyList<MessageBox> Showed => _showed;

    /// <summary>Closed boxes kept for reuse.</summary>
    internal static IReadOnlyList<MessageBox> Hidden => _hidden;

    /// <summary>The texts shown: title, content, "Ok" button, "No" button.</summary>
    internal (string Title, string Content, string Ok, string No) Texts => (_title!.text, _content!.text, _textOk!.text, _textNo!.text);

    /// <summary>Shows a box with these texts, reusing a hidden one when there is one.</summary>
    public static MessageBox Show(string title, string content, string ok = "OK", string no = "Cancel")
    {
        if (_hidden.Count > 0)
        {
            var box = _hidden[0];
            box.Init(title, content, ok, no);
            box.sceneObject.SetActive(true);
            _hidden.RemoveAt(0);
            return box;
        }
        return new MessageBox(title, content, ok, no);
    }

    /// <summary>Hides every shown box and keeps it for reuse.</summary>
    public static void CloseAll()
    {
        foreach (var box in _showed)
        {
            box.Hide();
            _hidden.Add(box);
        }
        _showed.Clear();
    }

    /// <summary>Destroys every box, hidden and shown.</summary>
    public static void Dispose()
    {
        foreach (var box in _hidden) box.Destroy();
        _hidden.Clear();
        foreach (var box in _showed) box.Destroy();
        _showed.Clear();
    }

    /// <summary>Hides this box and keeps it for reuse.</summary>
    public void Close()
    {
        Hide();
        if (_showed.Remove(this)) _hidden.Add(this);
    }

    /// <summary>Deactivates the box's scene object.</summary>
    public void Hide()
    {
        if (sceneObject) sceneObject.SetActive(false);
        _visible = false;
    }

    /// <summary>Destroys the box's scene object at once.</summary>
    public void Destroy()
    {
        if (sceneObject) EngineObject.DestroyImmediate(sceneObject);
        _visible = false;
    }

    public void OnClickOk() => HandleEvent(EventId.Ok);

    public void OnClickNo() => HandleEvent(EventId.No);

    private void HandleEvent(EventId id)
    {
        if (id is not (EventId.Ok or EventId.No)) throw new ArgumentOutOfRangeException(nameof(id), id, null);
        Close();
        isOk = id == EventId.Ok;
        var callback = onComplete;
        if (callback == null) return;
        onComplete = null;
        callback(id);
    }

    private void Init(string title, string content, string ok, string no)
    {
        _title!.text = title;
        _content!.text = content;
        _textOk!.text = ok;
        _textNo!.text = no;
        _showed.Add(this);
        _visible = true;
        isOk = false;
    }

    private static SceneObject Template()
    {
        if (_template) return _template!;
        UpdateResources.Register();
        _template = Resources.Load<SceneObject>("MessageBox")
                    ?? throw new InvalidOperationException("The built-in resource \"MessageBox\" is missing.");
        return _template;
    }

    bool IEnumerator.MoveNext() => _visible;

    object? IEnumerator.Current => null;

    void IEnumerator.Reset() { }
}
