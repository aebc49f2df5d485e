#!/usr/bin/env python3
"""Finds cycles among the namespaces of C# projects.

A namespace N uses a namespace M (both of the same project) when a file of N
- has `using M;` (also `using static M.T;` and `using X = M.T;`),
- names a type of M fully qualified (`M.T`), or relative to an enclosing namespace (`Sub.T` inside the parent of `Sub`),
- names a type of an enclosing namespace M by its bare name (C# code in `A.B` sees the types of `A` without a using),
- or names a type of M by its bare name under a global using of M (project `<Using Include>` or `global using`).

Usage: namespace_cycles.py [--fail DIR]... [--report DIR]...
Exit code 1 when a project given with --fail has a cycle; every cycle found is printed.
"""
import os
import re
import sys

TYPE_DECL = re.compile(
    r"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\],.?\s]+?)\s+(?:struct\s+|class\s+)?([A-Z_a-z]\w*)")
NAMESPACE = re.compile(r"^\s*namespace\s+([\w.]+)\s*[;{]", re.M)
USING = re.compile(r"^\s*(global\s+)?using\s+(static\s+)?(?:(\w+)\s*=\s*)?([\w.]+)\s*;", re.M)
CSPROJ_USING = re.compile(r"<Using\s+Include=\"([\w.]+)\"(?![^>]*Static=\"true\")")
DOTTED = re.compile(r"\b([A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+)")
WORD = re.compile(r"\b[A-Za-z_]\w*\b")


def strip(code):
    """Code without comments, string and character literals (a rough lexer, enough for names)."""
    out = []
    i, n = 0, len(code)
    while i < n:
        c = code[i]
        if code.startswith("//", i):
            j = code.find("\n", i)
            i = n if j < 0 else j
        elif code.startswith("/*", i):
            j = code.find("*/", i + 2)
            i = n if j < 0 else j + 2
        elif code.startswith('"""', i):
            j = code.find('"""', i + 3)
            i = n if j < 0 else j + 3
            out.append('""')
        elif c == '"' or (c in "@$" and i + 1 < n and code[i + 1] in '"$@'):
            k = i
            verbatim = False
            while k < n and code[k] in "@$":
                verbatim |= code[k] == "@"
                k += 1
            if k >= n or code[k] != '"':
                out.append(c)
                i += 1
                continue
            k += 1
            while k < n:
                if verbatim and code.startswith('""', k):
                    k += 2
                elif not verbatim and code[k] == "\\":
                    k += 2
                elif code[k] == '"':
                    k += 1
                    break
                else:
                    k += 1
            out.append('""')
            i = k
        elif c == "'":
            m = re.match(r"'(?:\\.|[^'\\])*'", code[i:i + 12])
            if m:
                out.append("' '")
                i += len(m.group(0))
            else:
                out.append(c)
                i += 1
        else:
            out.append(c)
            i += 1
    return "".join(out)


def top_level_types(body, depth):
    """The names of the types declared directly in the namespace (not nested in another type): only those are
    seen by bare name from the namespace's sub-namespaces."""
    names = []
    level = 0
    last = 0
    for m in TYPE_DECL.finditer(body):
        level += body.count("{", last, m.start()) - body.count("}", last, m.start())
        last = m.start()
        if level <= depth:
            names.append(m.group(1))
    return names


def cs_files(root):
    for d, dirs, files in os.walk(root):
        dirs[:] = [x for x in dirs if x not in ("bin", "obj") and not x.startswith(".")]
        for f in files:
            if f.endswith(".cs"):
                yield os.path.join(d, f)


def scan(project):
    files = []
    types = {}  # namespace -> set of type names
    global_usings = set()
    for f in os.listdir(project):
        if f.endswith(".csproj"):
            with open(os.path.join(project, f), encoding="utf-8") as fh:
                global_usings.update(CSPROJ_USING.findall(fh.read()))
    for path in sorted(cs_files(project)):
        with open(path, encoding="utf-8-sig") as fh:
            code = strip(fh.read())
        m = NAMESPACE.search(code)
        ns = m.group(1) if m else ""
        files.append((path, ns, code))
        body = code[m.end():] if m else code
        block = bool(m) and m.group(0).rstrip().endswith("{")
        types.setdefault(ns, set()).update(top_level_types(body, 1 if block else 0))
        for g, _static, _alias, target in USING.findall(code):
            if g:
                global_usings.add(target)
    namespaces = set(types)
    edges = {}  # (from, to) -> first reason

    def add(src, dst, why):
        if dst != src and dst in namespaces:
            edges.setdefault((src, dst), why)

    def ns_of_type(dotted):
        """The project namespace that `dotted` (a namespace, or a namespace plus a type) lies in, or None."""
        segments = dotted.split(".")
        for k in range(len(segments), 0, -1):
            cand = ".".join(segments[:k])
            if cand in namespaces:
                if k == len(segments) or segments[k] in types[cand]:
                    return cand
                return None
        return None

    globals_in_project = [g for g in global_usings if g in namespaces]
    for path, ns, code in files:
        rel = os.path.relpath(path, project)
        own = types.get(ns, set())
        usings_here = []
        for g, static, alias, target in USING.findall(code):
            if g:
                continue
            tns = ns_of_type(target) if (static or alias) else (target if target in namespaces else None)
            if tns is not None:
                add(ns, tns, f"{rel}: using {target}")
                usings_here.append(tns)
        # Code without the usings: names as written.
        body = USING.sub("", code)
        enclosing = []
        segments = ns.split(".") if ns else []
        for k in range(len(segments), -1, -1):
            enclosing.append(".".join(segments[:k]))
        for dotted in set(DOTTED.findall(body)):
            # `Text.Font` in a namespace that declares a type `Text` is a member of that type, not a namespace.
            if dotted.split(".")[0] in own:
                continue
            for prefix in enclosing:
                full = (prefix + "." + dotted) if prefix else dotted
                tns = ns_of_type(full)
                if tns is not None:
                    add(ns, tns, f"{rel}: {dotted}")
                    break
        words = set(WORD.findall(body))
        visible = set(own)
        for t in usings_here:
            visible |= types.get(t, set())
        # Types of enclosing namespaces, nearest first, unless the file's own namespace or its usings declare the name.
        for prefix in enclosing[1:]:
            if prefix not in namespaces:
                continue
            hit = sorted((words & types[prefix]) - visible)
            if hit:
                add(ns, prefix, f"{rel}: {hit[0]} (type of the enclosing namespace)")
            visible |= types[prefix]
        for g in globals_in_project:
            hit = sorted((words & types[g]) - visible)
            if hit:
                add(ns, g, f"{rel}: {hit[0]} (global using {g})")
    return namespaces, edges


def cycles(namespaces, edges):
    """Strongly connected components of more than one namespace, each with one cycle through all its pairs found."""
    graph = {n: sorted(d for (s, d) in edges if s == n) for n in namespaces}
    index, low, stack, on, comps = {}, {}, [], set(), []
    counter = [0]

    def strong(v):
        index[v] = low[v] = counter[0]
        counter[0] += 1
        stack.append(v)
        on.add(v)
        for w in graph[v]:
            if w not in index:
                strong(w)
                low[v] = min(low[v], low[w])
            elif w in on:
                low[v] = min(low[v], index[w])
        if low[v] == index[v]:
            comp = []
            while True:
                w = stack.pop()
                on.discard(w)
                comp.append(w)
                if w == v:
                    break
            if len(comp) > 1:
                comps.append(sorted(comp))

    sys.setrecursionlimit(10000)
    for n in sorted(namespaces):
        if n not in index:
            strong(n)
    return comps


def shortest_cycle(comp, edges, start):
    """A shortest path start -> ... -> start inside the component."""
    members = set(comp)
    prev = {start: None}
    frontier = [start]
    while frontier:
        nxt = []
        for v in frontier:
            for (s, d) in edges:
                if s != v or d not in members:
                    continue
                if d == start:
                    path = [v]
                    while prev[path[-1]] is not None:
                        path.append(prev[path[-1]])
                    return list(reversed(path)) + [start]
                if d not in prev:
                    prev[d] = v
                    nxt.append(d)
        frontier = nxt
    return [start]


def main(argv):
    jobs = []
    i = 0
    while i < len(argv):
        if argv[i] in ("--fail", "--report") and i + 1 < len(argv):
            jobs.append((argv[i] == "--fail", argv[i + 1]))
            i += 2
        else:
            print(__doc__)
            return 2
    failed = False
    for must, project in jobs:
        if not os.path.isdir(project):
            print(f"{project}: not found")
            failed |= must
            continue
        namespaces, edges = scan(project)
        comps = cycles(namespaces, edges)
        label = "FAIL" if must and comps else ("ok" if not comps else "cycles (reported only)")
        print(f"{project}: {len(namespaces)} namespaces, {len(edges)} uses, {label}")
        for comp in comps:
            print(f"  cycle of {len(comp)} namespaces: {', '.join(comp)}")
            seen = set()
            for a in comp:
                for b in comp:
                    if a < b and (a, b) in edges and (b, a) in edges:
                        seen.add((a, b))
                        print(f"    {a} <-> {b}")
                        print(f"      {edges[(a, b)]}")
                        print(f"      {edges[(b, a)]}")
            if not seen:
                path = shortest_cycle(comp, edges, comp[0])
                print("    " + " -> ".join(path))
                for a, b in zip(path, path[1:]):
                    print(f"      {a} -> {b}: {edges[(a, b)]}")
        failed |= must and bool(comps)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
