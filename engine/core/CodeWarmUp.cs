using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Compiles code ahead of its first call, on a pool thread, without running any of it: the just-in-time
/// compiler's work for a scene about to open leaves the frame that opens it. Nothing is called, so nothing
/// is logged, stored or sent: static constructors are compiled but not run, native entry points are not
/// bound, and generic code is compiled in the one form that all reference types share.
/// </summary>
public static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    /// <summary>Starts compiling every method of the scopes' types, in the order given; the task ends with the count compiled.</summary>
    public static Task<int> Start(IReadOnlyList<CodeScope> scopes) => Task.Run(() => scopes.Sum(s => Prepare(s.Assembly, s.Namespace)));

    /// <summary>
    /// Compiles every method of the assembly's types (this thread), or of those in one namespace ("" for the
    /// global one) with the types nested in them; returns how many.
    /// </summary>
    public static int Prepare(Assembly assembly, string? ns = null)
    {
        var types = TypesOf(assembly);
        int count = 0;
        foreach (var definition in types)
        {
            if (ns != null && (definition.Namespace ?? "") != ns) continue;
            var type = definition.IsGenericTypeDefinition ? Shared(definition.GetGenericArguments(), types, definition.MakeGenericType) : definition;
            if (type == null) continue;
            MethodBase[] methods;
            try
            {
                // The static constructor is compiled, not run: it runs, as always, on the type's first use.
                methods = [.. type.TypeInitializer is { } init ? [init] : Array.Empty<MethodBase>(), .. type.GetConstructors(Declared), .. type.GetMethods(Declared)];
            }
            catch (Exception)
            {
                continue;
            }
            foreach (var method in methods)
            {
                var target = method is MethodInfo { IsGenericMethodDefinition: true } generic
                    ? Shared(generic.GetGenericArguments(), types, generic.MakeGenericMethod)
                    : method;
                if (target != null && Prepare(target)) count++;
            }
        }
        return count;
    }

    private static bool Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.Attributes & MethodAttributes.PinvokeImpl) != 0
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return false;
        try
        {
            // A virtual method is compiled only once it has an entry point of its own; asking for its address makes one without calling it.
            if (method.IsVirtual) method.MethodHandle.GetFunctionPointer();
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception)
        {
            // Code that cannot be compiled ahead (a missing reference, say) is compiled when first called, as before.
            return false;
        }
    }

    /// <summary>
    /// The generic definition made with reference-type arguments that its constraints accept (object, else the
    /// first of the assembly's classes that fits), which gives the code every reference type shares. Null when
    /// a parameter must be a value type (each has code of its own) or nothing fits.
    /// </summary>
    private static T? Shared<T>(Type[] parameters, Type[] candidates, Func<Type[], T> make) where T : class
    {
        var args = new Type[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0) return null;
            var constraints = p.GetGenericParameterConstraints();
            args[i] = constraints.Length == 0 ? typeof(object) : candidates.FirstOrDefault(c => Fits(c, constraints)) ?? typeof(object);
        }
        try
        {
            return make(args);
        }
        catch (Exception)
        {
            // The constraints refuse the arguments: this code is compiled when first called, as before.
            return null;
        }
    }

    private static bool Fits(Type candidate, Type[] constraints)
    {
        if (!candidate.IsClass || candidate.ContainsGenericParameters) return false;
        foreach (var c in constraints)
        {
            if (!c.ContainsGenericParameters) { if (!c.IsAssignableFrom(candidate)) return false; continue; }
            if (!c.IsGenericType) continue;
            // A constraint on itself (T : Popup<T>): some base of the candidate is made from the same definition.
            var definition = c.GetGenericTypeDefinition();
            bool found = false;
            for (var b = candidate; b != null && !found; b = b.BaseType) found = b.IsGenericType && b.GetGenericTypeDefinition() == definition;
            if (!found) return false;
        }
        return true;
    }

    // Generic arguments may be any of the assembly's classes, in or out of the namespace.
    private static Type[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return [.. e.Types.OfType<Type>()];
        }
    }
}

/// <summary>Code to compile ahead: an assembly's, or only its types in one namespace ("" for the global one).</summary>
public readonly record struct CodeScope(Assembly Assembly, string? Namespace = null);
