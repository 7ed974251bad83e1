using System.Runtime.CompilerServices;

// The art tests rebuild figures from their parts to check that drawing is repeatable.
[assembly: InternalsVisibleTo("Marrowick.Content.Tests")]
