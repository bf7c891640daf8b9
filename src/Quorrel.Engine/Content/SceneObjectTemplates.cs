using System.Numerics;
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Content;

/// <summary>Scene objects made from a template.</summary>
public static class SceneObjectTemplates
{
    extension(SceneObject)
    {
        /// <summary>Creates the objects of <paramref name="template"/> at a world pose under <paramref name="parent"/>.</summary>
        public static SceneObject Create(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        {
            ArgumentNullException.ThrowIfNull(template);
            return template.Instantiate(World.Current ?? throw new InvalidOperationException("No world is current."), position, rotation, parent);
        }

        /// <summary>Creates the objects of <paramref name="template"/> under <paramref name="parent"/>, keeping the template's own pose as local values.</summary>
        public static SceneObject Create(Template template, Transform? parent = null)
        {
            ArgumentNullException.ThrowIfNull(template);
            return template.Instantiate(World.Current ?? throw new InvalidOperationException("No world is current."), parent);
        }
    }
}
