namespace Quillmar.Framework.Core.Mapping;

/// <summary>Maps one representation to an object of unknown static type.</summary>
public interface IMapper<in TFrom>
{
    object? Map(TFrom from);
}

/// <summary>Two-way mapping between two representations of the same data.</summary>
public interface IDataMapper<TFrom, TTo>
{
    TTo Map(TFrom from);

    TFrom Map(TTo to);
}

/// <summary>The base of one-way mappers.</summary>
public abstract class BaseMapper<TFrom> : IMapper<TFrom>
{
    public abstract object? Map(TFrom from);
}
