// Parses the game's flow texts with the public parsers of their notations:
//   src/Quill/assets/Flows/*.mmd            with the mermaid package (runs in Node without a browser);
//   tests/Quill.Tests/Flow/Fixtures/*.flow  with flowchart.js's parser (its drawing library needs a browser,
//                                           so it is replaced by an empty module: parsing never draws).
// Exits 1 when a text is rejected. Usage: node tools/flowcheck/check.mjs (from anywhere).
import fs from 'node:fs';
import path from 'node:path';
import { createRequire } from 'node:module';
import { fileURLToPath } from 'node:url';
import mermaid from 'mermaid';

const here = path.dirname(fileURLToPath(import.meta.url));
const root = path.resolve(here, '..', '..');
const require = createRequire(import.meta.url);

let failures = 0;
const fail = (file, message) => {
  failures++;
  console.error(`FAIL ${path.relative(root, file)}: ${message}`);
};

function listFiles(folder, extension) {
  return fs.readdirSync(folder).filter(n => n.endsWith(extension)).sort().map(n => path.join(folder, n));
}

// The engine reads a flow text as a Markdown code block; the public parsers read what is inside the fences.
function body(file, fence) {
  const lines = fs.readFileSync(file, 'utf8').split(/\r?\n/).filter(l => l.length > 0);
  if (lines[0] !== fence || lines[lines.length - 1] !== '```') {
    fail(file, `not framed by ${fence} and \`\`\``);
    return null;
  }
  return lines.slice(1, -1).join('\n');
}

async function mermaidRejects(text) {
  try {
    await mermaid.parse(text);
    return false;
  } catch {
    return true;
  }
}

// The parser must reject a broken text, or a pass below would mean nothing.
if (!(await mermaidRejects('flowchart TD\nA(Go) --> B[Unclosed\n'))) {
  fail(path.join(here, 'check.mjs'), 'the mermaid parser accepted a broken text');
}

const mermaidFiles = listFiles(path.join(root, 'src', 'Quill', 'assets', 'Flows'), '.mmd');
if (mermaidFiles.length === 0) {
  fail(path.join(root, 'src', 'Quill', 'assets', 'Flows'), 'no flow texts found');
}
for (const file of mermaidFiles) {
  const text = body(file, '```mermaid');
  if (text === null) continue;
  try {
    const result = await mermaid.parse(text);
    if (!String(result.diagramType).startsWith('flowchart')) {
      fail(file, `parsed as ${result.diagramType}, not as a flowchart`);
      continue;
    }
    console.log(`ok   ${path.relative(root, file)} (mermaid ${result.diagramType})`);
  } catch (e) {
    fail(file, e.message);
  }
}

const raphael = require.resolve('raphael');
require.cache[raphael] = { id: raphael, filename: raphael, loaded: true, exports: {} };
const parseFlowchart = require('flowchart.js/src/flowchart.parse');

const flowFiles = listFiles(path.join(root, 'tests', 'Quill.Tests', 'Flow', 'Fixtures'), '.flow');
for (const file of flowFiles) {
  const text = body(file, '```flow');
  if (text === null) continue;
  try {
    const chart = parseFlowchart(text);
    const declared = text.split('\n').filter(l => l.includes('=>')).map(l => {
      const [key, rest] = l.split('=>');
      return { key, type: rest.split(': ')[0] };
    });
    const wrong = declared.filter(d => chart.symbols[d.key]?.symbolType !== d.type);
    if (wrong.length > 0) {
      fail(file, `flowchart.js did not read these boxes as written: ${wrong.map(d => d.key).join(', ')}`);
    } else if (!chart.start) {
      fail(file, 'flowchart.js found no start box');
    } else {
      console.log(`ok   ${path.relative(root, file)} (flowchart.js, ${declared.length} boxes)`);
    }
  } catch (e) {
    fail(file, e.message);
  }
}

if (failures > 0) {
  console.error(`${failures} flow text check(s) failed`);
  process.exit(1);
}
