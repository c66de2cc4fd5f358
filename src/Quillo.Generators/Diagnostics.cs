/*
 * Holds the generator's build errors as shared descriptors, whose numbered placeholders are filled
 * by position from the arguments given when a diagnostic is created.
 */
using Microsoft.CodeAnalysis;

namespace Quillo.Generators;

/// <summary>What the component generator refuses, as build errors.</summary>
internal static class Diagnostics
{
    private const string Category = "Quillo.Components";

    /// <summary>
    /// Generated code can add members only to a class declared partial.
    /// </summary>
    public static readonly DiagnosticDescriptor NotPartial = new(
        "QG0001", "Component class must be partial",
        "Component '{0}' has fields or ticks to copy: make '{1}' partial so that its copy code can be written",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// Arguments go component, field, type, though the text names the field first; swapped strings
    /// would still compile and garble the message.
    /// </summary>
    public static readonly DiagnosticDescriptor SharedCollection = new(
        "QG0002", "Component field holds a collection copies would share",
        "Field '{1}' of component '{0}' is a '{2}', which copies of a template would share: use a List, HashSet, Dictionary or one-dimensional array (each copy gets its own), or mark it kept when reused",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>
    /// A captured parameter has no field that source can name, so copy code could not assign it.
    /// </summary>
    public static readonly DiagnosticDescriptor CapturedParameter = new(
        "QG0003", "Component keeps a primary-constructor parameter",
        "Component '{0}' uses its constructor parameter '{1}' outside an initializer: assign it to a field, so that copies copy it",
        Category, DiagnosticSeverity.Error, isEnabledByDefault: true);
}
