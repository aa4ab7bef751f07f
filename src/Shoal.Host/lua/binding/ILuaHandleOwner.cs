namespace Shoal.Host.Lua.Binding;

/// <summary>A host object that stands for a Lua value; pushing it to Lua pushes that value.</summary>
internal interface ILuaHandleOwner
{
    LuaRef Handle { get; }
}
