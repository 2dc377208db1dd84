using Tessera.Platform;

namespace Tessera.UI;

/// <summary>A soft shadow under a label: the node's own label follows <see cref="source"/>'s text and opacity.</summary>
public sealed class LabelShadow : Component
{
    public Label? source;

    /// <summary>Opacity of the shadow when its label is fully opaque.</summary>
    public float alpha = 0.28f;

    private Label? _label;

    protected override void Awake() => _label = Node.GetComponent<Label>();

    protected internal override void Update(float dt)
    {
        if (_label == null || source == null)
        {
            return;
        }
        if (!ReferenceEquals(_label.Text, source.Text))
        {
            _label.Text = source.Text;
        }
        var a = alpha * source.Color.A;
        if (_label.Color.A != a)
        {
            _label.Color = _label.Color.WithAlpha(a);
        }
    }
}
