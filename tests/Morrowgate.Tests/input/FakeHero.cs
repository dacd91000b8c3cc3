/*
 * Gives the input tests a local hero that is only a settable position.
 */
using System.Numerics;
using Morrowgate.Heroes;

namespace Morrowgate.Tests.Input;

sealed class FakeHero : ILocalHero
{
    public Vector3 Position { get; set; }
}
