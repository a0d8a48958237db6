using System.Collections;
using System.Globalization;

namespace Quillmar.Framework.Conditions;

/// <summary>The stored form of a condition in settings: it makes a fresh condition on demand.</summary>
[Serializable]
public abstract class SerializedCondition
{
    public abstract ICondition CreateInstance();
}

/// <summary>The stored form of an And/Or composite, holding the stored forms of its children.</summary>
[Serializable]
public class SerializedCompositeCondition : SerializedCondition, ICollection
{
    public ConditionType ConditionType = ConditionType.And;

    public List<SerializedCondition?> Conditions = [];

    public int Count => Conditions.Count;

    public bool IsSynchronized => false;

    public object SyncRoot => this;

    public override ICondition CreateInstance()
    {
        var children = new ICondition?[Conditions.Count];
        for (var i = 0; i < Conditions.Count; i++)
        {
            children[i] = Conditions[i]?.CreateInstance();
        }

        return new CompositeCondition(ConditionType, children);
    }

    public int Add(SerializedCondition value)
    {
        Conditions.Add(value);
        return Conditions.Count - 1;
    }

    /// <exception cref="ArgumentException">The value is not a stored condition.</exception>
    public int Add(object? value)
    {
        switch (value)
        {
            case null:
                return Conditions.Count - 1;
            case SerializedCondition condition:
                return Add(condition);
            default:
                throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Trying to add non SerializedCondition to list type {0}", value.GetType()), nameof(value));
        }
    }

    public void CopyTo(Array array, int index)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (var i = 0; i < Conditions.Count; i++)
        {
            array.SetValue(Conditions[i], index + i);
        }
    }

    /// <exception cref="NotImplementedException">Always: the collection view only counts and copies.</exception>
    public IEnumerator GetEnumerator() => throw new NotImplementedException("The method or operation is not implemented.");
}
