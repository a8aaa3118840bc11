namespace Artillery.Engine.Core;

/// <summary>
/// A facility that belongs to one world and may join its frame. The world that makes it through
/// <see cref="World.Service{T}"/> calls <see cref="Attach"/> once, before handing it out; the facility
/// keeps that world rather than <see cref="World.Current"/>, which may be another.
/// </summary>
public interface IWorldFacility
{
    void Attach(World world);
}
