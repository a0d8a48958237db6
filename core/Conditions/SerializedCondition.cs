using System.Collections;
using System.Globalization;
using Quillmar.Engine.Serialization;

namespace Quillmar.Framework.Conditions;

/// <summary>The stored form of a condition in settings: it makes a fresh condition on demand.</summary>
[Serializable]
public abstract class SerializedCondition
{
    public abstract ICondition CreateInstance();
}

/// <summary>The stored form of an And/Or composite, holding the stored forms of its children.</summary>
[Serializable]
[SerializableType("SerializedCompositeCondition")]
public class SerializedCompositeCondition : SerializedCondition
{
    public ConditionType ConditionType = ConditionType.And;

    /// <summary>Children of any stored condition type, written with their type names in settings.</summary>
    [Polymorphic]
    public List<SerializedCondition?> Conditions = [];

    /// <summary>
    /// A collection view of the children (count and copy only). It is a separate object, not the composite itself,
    /// so the serializer stores the composite as an object rather than trying to enumerate it as a list.
    /// </summary>
    public ICollection Collection => new CollectionView(this);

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

    private sealed class CollectionView(SerializedCompositeCondition owner) : ICollection
    {
        public int Count => owner.Conditions.Count;

        public bool IsSynchronized => false;

        public object SyncRoot => owner;

        public void CopyTo(Array array, int index)
        {
            ArgumentNullException.ThrowIfNull(array);
            for (var i = 0; i < owner.Conditions.Count; i++)
            {
                array.SetValue(owner.Conditions[i], index + i);
            }
        }

        /// <exception cref="NotImplementedException">Always: the view only counts and copies.</exception>
        public IEnumerator GetEnumerator() => throw new NotImplementedException("The method or operation is not implemented.");
    }
}
