using System.Numerics;
using Vexel.Runtime.Objects;
using Vexel.Runtime.Rendering;

namespace Vexel.Runtime.UI;

/// <summary>
/// An opacity group: its alpha multiplies the alpha of every graphic below it; when not interactable, the
/// widgets below ignore input; when it does not block ray casts, the pointer passes through its graphics.
/// Groups nest (alphas multiply, any non-interactable or non-blocking group wins) unless a group ignores its
/// parents.
/// </summary>
public sealed class OpacityGroup : Behaviour
{
    [SavedField] private float _alpha = 1f;
    [SavedField] private bool _interactable = true;
    [SavedField] private bool _blocksRaycasts = true;
    [SavedField] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (_alpha == v)
            {
                return;
            }

            _alpha = v;
            Changed();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            Changed();
        }
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            _blocksRaycasts = value;
            Changed();
        }
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>Whether widgets below the node may be used, as every enclosing group says.</summary>
    public static bool AllowsInteraction(Transform node)
    {
        for (Transform? t = node; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<OpacityGroup>();
            if (group is { IsActiveAndEnabled: true })
            {
                if (!group._interactable)
                {
                    return false;
                }

                if (group._ignoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    private void Changed()
    {
        if (IsAttached && SceneObject.Transform is RectTransform rect)
        {
            rect.Canvas?.MarkDrawDirty();
        }

        UiSystem.InteractionVersion++;
    }

    protected override void OnEnable() => Changed();

    protected override void OnDisable() => Changed();
}
