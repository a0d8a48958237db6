using System.Globalization;
using Quillmar.Framework.Firebase.Clients;
using Quillmar.Framework.SignIn;

namespace Quillmar.Framework.Firebase;

/// <summary>A value of a profile node's child that holds no plain value of the field's type.</summary>
public sealed class InvalidMetaValueException : FormatException
{
    public InvalidMetaValueException()
    {
    }

    public InvalidMetaValueException(string message)
        : base(message)
    {
    }

    public InvalidMetaValueException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

/// <summary>One metadata child of a cloud profile node: its key, its plain value, and its own read and write.</summary>
public interface IFirebaseMetaData
{
    string Key { get; }

    Task Save(DatabaseReference database);

    Task LoadAsync(DatabaseReference database);

    object? GetRawValue();
}

/// <summary>The common read and write of a metadata child; subclasses fix the key and how a plain value parses.</summary>
public abstract class FirebaseMetaData<T> : IFirebaseMetaData
{
    protected FirebaseMetaData(T value)
    {
        Value = value;
        Exists = true;
    }

    protected FirebaseMetaData(DataSnapshot data)
    {
        Value = default!;
        Load(data);
    }

    /// <summary>Whether the child was there at the last read (true after construction from a value).</summary>
    public bool Exists { get; private set; }

    public T Value { get; protected set; }

    public abstract string Key { get; }

    public virtual async Task LoadAsync(DatabaseReference database)
    {
        ArgumentNullException.ThrowIfNull(database);
        FillValue(await database.Child(Key).GetValueAsync());
    }

    public virtual Task Save(DatabaseReference database)
    {
        ArgumentNullException.ThrowIfNull(database);
        return database.Child(Key).SetValueAsync(GetRawValue());
    }

    public virtual object? GetRawValue() => Value;

    /// <exception cref="InvalidMetaValueException">The value is not a <typeparamref name="T"/>.</exception>
    protected virtual void SetValue(object? getValue)
    {
        if (getValue is T typed)
        {
            Value = typed;
            return;
        }

        if (getValue is null && default(T) is null)
        {
            Value = default!;
            return;
        }

        throw new InvalidMetaValueException($"\"{Key}\" holds {Describe(getValue)}, not a {typeof(T).Name}.");
    }

    protected static string Describe(object? value) => value is null ? "nothing" : $"the {value.GetType().Name} {Convert.ToString(value, CultureInfo.InvariantCulture)}";

    private void Load(DataSnapshot data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var child = data.Child(Key);
        Exists = child.Exists;
        SetValue(child.Exists ? child.Value : DefaultPlain());
    }

    private void FillValue(DataSnapshot obj)
    {
        Exists = obj.Exists;
        SetValue(obj.Exists ? obj.Value : DefaultPlain());
    }

    // The default of T in the form a plain value takes: 0 for numbers, none otherwise.
    private static object? DefaultPlain() => typeof(T) == typeof(long) ? 0L : typeof(T) == typeof(int) ? 0L : null;
}

/// <summary>"id": the profile data id again.</summary>
public sealed class DataId : FirebaseMetaData<string?>
{
    public DataId(string? value)
        : base(value)
    {
    }

    public override string Key => "id";
}

/// <summary>"v": the layout version, 2 aggregate, 3 parts.</summary>
public sealed class ProfileVersion : FirebaseMetaData<int>
{
    public ProfileVersion(int value)
        : base(value)
    {
    }

    public ProfileVersion(DataSnapshot data)
        : base(data)
    {
    }

    public override string Key => "v";

    protected override void SetValue(object? getValue)
    {
        Value = getValue switch
        {
            null => 0,
            long whole => checked((int)whole),
            int whole => whole,
            double real when double.IsFinite(real) && Math.Round(real, MidpointRounding.ToEven) is >= int.MinValue and <= int.MaxValue => (int)Math.Round(real, MidpointRounding.ToEven),
            bool flag => flag ? 1 : 0,
            string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => throw new InvalidMetaValueException($"\"{Key}\" holds {Describe(getValue)}, not a layout version."),
        };
    }
}

/// <summary>"qid": the device id of the installation that wrote.</summary>
public sealed class QuilId : FirebaseMetaData<string?>
{
    public QuilId(string? value)
        : base(value)
    {
    }

    public override string Key => "qid";
}

/// <summary>"sn": the kind of account of the profile.</summary>
public sealed class SignInIdType : FirebaseMetaData<SignInServiceType>
{
    public SignInIdType(SignInServiceType value)
        : base(value)
    {
    }

    public override string Key => "sn";

    public override object? GetRawValue() => (int)Value;

    protected override void SetValue(object? getValue)
    {
        Value = getValue switch
        {
            null => default,
            long whole => (SignInServiceType)checked((int)whole),
            int whole => (SignInServiceType)whole,
            _ => throw new InvalidMetaValueException($"\"{Key}\" holds {Describe(getValue)}, not a sign-in kind."),
        };
    }
}

/// <summary>"c": the save counter of the write.</summary>
public sealed class ProfileDataCounter : FirebaseMetaData<long>
{
    public ProfileDataCounter(long value)
        : base(value)
    {
    }

    public ProfileDataCounter(DataSnapshot data)
        : base(data)
    {
    }

    public override string Key => "c";
}

/// <summary>"d": the whole save text, encoded; no child when there is none.</summary>
public sealed class ProfileDataAggregate : FirebaseMetaData<string?>
{
    public ProfileDataAggregate(string? value)
        : base(value)
    {
    }

    public ProfileDataAggregate(DataSnapshot data)
        : base(data)
    {
    }

    public override string Key => "d";

    public override object? GetRawValue() => string.IsNullOrEmpty(Value) ? null : FirebaseUtils.Encode(Value);

    public override Task Save(DatabaseReference database)
    {
        ArgumentNullException.ThrowIfNull(database);
        return Value is null ? database.Child(Key).RemoveValueAsync() : base.Save(database);
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    protected override void SetValue(object? getValue)
    {
        switch (getValue)
        {
            case null:
            case string { Length: 0 }:
                return;
            case string encoded:
                Value = FirebaseUtils.Decode(encoded);
                return;
            default:
                throw new InvalidMetaValueException($"\"{Key}\" holds {Describe(getValue)}, not a text.");
        }
    }
}

/// <summary>"t": the time of the write in unix seconds; read back as a local date-time.</summary>
public sealed class LastUpdatedTime : FirebaseMetaData<DateTime>
{
    public LastUpdatedTime(DateTime value)
        : base(value)
    {
    }

    public LastUpdatedTime(DataSnapshot data)
        : base(data)
    {
    }

    public override string Key => "t";

    public override object? GetRawValue() => FirebaseUtils.GetUnixTime(Value);

    protected override void SetValue(object? getValue) =>
        Value = getValue is long seconds ? FirebaseUtils.UnixTimeStampToDateTime(seconds) : DateTime.Now;
}
