namespace Zorvan.Engine.Content;

/// <summary>
/// Builds a new object hierarchy for a template. Objects it makes without a parent are held detached and placed
/// (under the requested parent or in the active scene) when it returns; the returned object is the instance.
/// </summary>
public delegate GameObject TemplateFactory();
