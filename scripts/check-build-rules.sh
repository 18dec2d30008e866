#!/usr/bin/env bash
# Checks that the build rules bite: in a scratch copy of the tree, a public engine member without a doc comment, a
# package version written in a project, a VersionOverride and a package missing from Directory.Packages.props must
# each fail the build. Prints one line per rule; exits non-zero if any breakage builds.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
# Only the engine is built here, and it references no other project: copy its sources, not the whole built tree.
cp -r Directory.Build.props Directory.Packages.props global.json .editorconfig "$work/"
mkdir -p "$work/src" && cp -r src/Cannonfall.Engine "$work/src/"
rm -rf "$work/src/Cannonfall.Engine/bin" "$work/src/Cannonfall.Engine/obj"
engine="$work/src/Cannonfall.Engine"
status=0

expect_failure() {  # NAME CODE: the engine build must fail with diagnostic CODE
  if dotnet build "$engine" -c Release -nologo -v q >"$work/build.log" 2>&1; then
    echo "check-build-rules: $1 built; the rule does not hold" >&2; status=1
  elif grep -q "$2" "$work/build.log"; then
    echo "check-build-rules: $1 fails the build ($2)"
  else
    echo "check-build-rules: $1 failed, but not with $2:" >&2; tail -5 "$work/build.log" >&2; status=1
  fi
}

printf 'namespace Cannonfall.Engine.Core;\n\n/// <summary>Documented.</summary>\npublic static class Undocumented\n{\n    public const int Answer = 42;\n}\n' > "$engine/Core/Undocumented.cs"
expect_failure "a public engine member without a doc comment" CS1591
rm "$engine/Core/Undocumented.cs"

csproj="$engine/Cannonfall.Engine.csproj"
cp "$csproj" "$work/engine.csproj"
sed -i 's|<PackageReference Include="Jitter2" />|<PackageReference Include="Jitter2" Version="2.13.0" />|' "$csproj"
expect_failure "a package version in a project" NU1008
cp "$work/engine.csproj" "$csproj"
sed -i 's|<PackageReference Include="Jitter2" />|<PackageReference Include="Jitter2" VersionOverride="2.13.0" />|' "$csproj"
expect_failure "a VersionOverride in a project" NU1013
cp "$work/engine.csproj" "$csproj"
sed -i 's|<PackageReference Include="Jitter2" />|<PackageReference Include="Jitter2" />\n    <PackageReference Include="Newtonsoft.Json" />|' "$csproj"
expect_failure "a package not in Directory.Packages.props" NU1010
exit $status
